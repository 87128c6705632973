using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ar;

/// <summary>A text in the AR session: the record's text shown by the world-space text of the child "Text".</summary>
public class TextARComponent : ARComponent
{
    public const string TextPropertyName = "text";
    public const string TextChildName = "Text";

    /// <summary>The 3D text that shows the record's text.</summary>
    public Text? textMesh;

    // what the template shows, kept for records whose text is empty
    private string? _templateText;

    /// <summary>Raised with the new text each time it is written.</summary>
    public SubscribedEvent<string> TextChanged { get; private set; } = new();

    /// <summary>The shown text, stored in the record.</summary>
    [Editable(false)]
    public string? text
    {
        get => (resource as TextARResource)?.text;
        set
        {
            if (Record is TextARResource record) record.text = value;
            var mesh = TextMesh();
            if (mesh is not null)
            {
                if (string.IsNullOrEmpty(value))
                {
                    Debug.LogWarning("text object '" + resource?.identifier + "' has no text; it shows its template's");
                    mesh.Content = _templateText ?? "";
                }
                else mesh.Content = value;
            }
            TextChanged.Invoke(value ?? "");
        }
    }

    protected override ARResource NewRecord() => new TextARResource();
    protected override bool IsOwnRecord(ARResource record) => record.GetType() == typeof(TextARResource);

    protected override void Awake() => TextMesh();

    protected override void OnCloned(Component source) => TextChanged = new SubscribedEvent<string>();

    private Text? TextMesh()
    {
        if (!textMesh.IsAlive())
        {
            textMesh = Transform.Find(TextChildName)?.SceneObject.GetComponent<Text>();
            if (textMesh is null) Debug.LogWarning("text template '" + (identifier ?? Name) + "' has no text part '" + TextChildName + "'");
        }
        if (textMesh is not null) _templateText ??= textMesh.Content;
        return textMesh;
    }
}
