/*
 * Holds the folder names as const because attribute arguments must be compile-time constants.
 */
namespace Morva.Data.Config;

/// <summary>Resource folder names used with the resource resolve attributes.</summary>
public static class Folders
{
    public const string Flows = "flows";
    public const string View = "views";
    public const string ViewCell = "viewcells";
    public const string Template = "templates";
    public const string Font = "fonts";
    public const string Pin = "pins";
    public const string Effects = "effects";
    public const string Sounds = "sounds";
    public const string Sprite = "sprites";
    /// <summary>
    /// Lies inside the Sprite folder but repeats its name as text, so renaming that folder means
    /// changing both.
    /// </summary>
    public const string Keyboard = "sprites/keyboard";
}
