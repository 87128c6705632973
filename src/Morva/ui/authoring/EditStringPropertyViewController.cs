/*
 * Edits a string property through an input field that is moved out of view while it has the focus.
 * StartSession loads the text, focuses the field and hides the keyboard's input line;
 * OnTextChanged writes what is typed, and EndSession undoes the keyboard and focus changes.
 */
using System.Numerics;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Ui.Authoring;

/// <summary>The text editor: the system keyboard types straight into the object; its own input line stays hidden.</summary>
public class EditStringPropertyViewController : EditPropertyViewController
{
    public static readonly Vector3 OutOfSight = new(9999, 9999, 9999);

    [ResolveChild] private InputField? _inputField = null;

    public InputField? InputField => _inputField;

    protected override void Awake()
    {
        base.Awake();
        _inputField?.OnValueChanged.AddListener(OnTextChanged);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_inputField is null) return;
        // Loaded without notifying, so opening the editor does not run OnTextChanged and record an
        // edit.
        if (s.propertyInfo.GetValue(s.componentToEdit) is string text) _inputField.SetTextWithoutNotify(text);
        _inputField.ActivateInputField();
        if (PluginRuntime.CurrentOrNull is { } plugin) plugin.Keyboard.HideInputLine = true;
        _inputField.Transform.LocalPosition = OutOfSight;
    }

    public override void EndSession()
    {
        // The flag sits on the shared keyboard, so it must be put back or other input fields would
        // lose their input line.
        if (PluginRuntime.CurrentOrNull is { } plugin) plugin.Keyboard.HideInputLine = false;
        _inputField?.DeactivateInputField();
        base.EndSession();
    }

    private void OnTextChanged(string text)
    {
        // an emptied field keeps the object's last text
        if (_activeSession is not { } s || string.IsNullOrEmpty(text)) return;
        Write(s, text);
    }
}
