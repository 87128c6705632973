using System.Numerics;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// A text label: font (Lato Regular unless set), size in pixels per em, style, colour, alignment, wrapping,
/// overflow, line spacing and rich text. Measures its preferred size for layout with the real font metrics.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [Serialized] private string _content = "";
    [Serialized] private Font? _font;
    [Serialized] private float _fontSize = 36f;
    [Serialized] private FontStyle _fontStyle;
    [Serialized] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private bool _richText = true;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private int _version;
    private int _layoutVersion = -1;
    private Rect _layoutRect;
    private int _preferredWidthVersion = -1, _preferredHeightVersion = -1;
    private float _preferredWidth, _preferredHeight, _preferredHeightFor = float.NaN;

    /// <summary>Raised after the content changed.</summary>
    public event Action<string>? ContentChanged;

    /// <summary>The string shown (with rich-text tags when <see cref="SupportRichText"/>).</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (_content == value) return;
            _content = value;
            Changed();
            try { ContentChanged?.Invoke(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public Font Font
    {
        get => _font ??= Font.Default;
        set { if (_font == value) return; _font = value; Changed(); }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = MathF.Max(1f, value); Changed(); } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }
    public bool SupportRichText { get => _richText; set { if (_richText == value) return; _richText = value; Changed(); } }

    /// <summary>Distance between baselines at the current size and spacing.</summary>
    public float LineHeight => Font.GetLineHeight(_fontSize) * _lineSpacing;

    public TextSettings Settings => new(Font, _fontSize, _fontStyle, _alignment, _horizontalOverflow, _verticalOverflow, _lineSpacing, _richText);

    /// <summary>The string actually laid out (an input field shows asterisks for a password).</summary>
    protected virtual string DisplayContent => _content;

    /// <summary>The layout in the current rect, rebuilt when the content, a setting or the rect changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.Rect;
            if (_layoutVersion != _version || r != _layoutRect)
            {
                _layoutVersion = _version;
                _layoutRect = r;
                _layout.Build(DisplayContent, Settings, r);
            }
            return _layout;
        }
    }

    /// <summary>Width of the text on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidthVersion != _version)
            {
                _preferredWidthVersion = _version;
                _measure.Build(DisplayContent, Settings with { HorizontalOverflow = HorizontalWrapMode.Overflow }, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity));
                _preferredWidth = _measure.PreferredSize.X;
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            float w = RectTransform.Rect.Width;
            if (_preferredHeightVersion != _version || w != _preferredHeightFor)
            {
                _preferredHeightVersion = _version;
                _preferredHeightFor = w;
                _measure.Build(DisplayContent, Settings, new Rect(0, 0, w, float.PositiveInfinity));
                _preferredHeight = _measure.PreferredSize.Y;
            }
            return _preferredHeight;
        }
    }

    /// <summary>The size some text needs in this label's style within a width (wrapping) and height; 0 or less means unbounded.</summary>
    public Vector2 GetPreferredValues(string text, float width = 0, float height = 0)
    {
        var layout = new TextLayout();
        layout.Build(text, Settings with { VerticalOverflow = VerticalWrapMode.Overflow },
            new Rect(0, 0, width > 0 ? width : float.PositiveInfinity, height > 0 ? height : float.PositiveInfinity));
        return layout.PreferredSize;
    }

    /// <summary>The size this label's content needs within a width.</summary>
    public Vector2 GetPreferredValues(float width) => GetPreferredValues(DisplayContent, width);

    protected void Changed()
    {
        _version++;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnDimensionsChanged()
    {
        base.OnDimensionsChanged();
        // wrapped text gets taller or shorter with its width
        if (_horizontalOverflow == HorizontalWrapMode.Wrap && RectTransform.Rect.Width != _preferredHeightFor) SetLayoutDirty();
    }

    protected override void PopulateMesh(UiMesh mesh, Rect rect, Color32 color) { } // glyphs are drawn from the layout

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    protected internal override void OnCloned(Component source)
    {
        _version++;
    }
}
