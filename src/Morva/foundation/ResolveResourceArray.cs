/*
 * Probes a folder for assets numbered from 0 and turns the unbroken run it finds into an array of
 * the field's element type. Resolve takes the folder and base name from the attribute or, failing
 * that, from the element type and the field's name, and loads through ResolveResource.Load. A
 * subject that is not live gets null; a field that is not a one-dimensional array, or a count out
 * of bounds, keeps its old value.
 */
using System.Globalization;
using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// Fills an array from numbered assets "base_0", "base_1", ... in the element kind's folder, stopping at
/// the first missing number.
/// </summary>
public sealed class ResolveResourceArray : AutoResolveBaseAttribute, ILocalAutoResolveAttribute
{
    private readonly string? _baseName;
    private readonly string? _folderName;
    private readonly int _maximumCount = -1;
    private readonly int _minimumCount = 1;

    public ResolveResourceArray()
    {
    }

    public ResolveResourceArray(string baseNameOverride, string folderNameOverride)
    {
        _baseName = baseNameOverride;
        _folderName = folderNameOverride;
    }

    public ResolveResourceArray(int minimumCount, int maximumCount)
    {
        _minimumCount = minimumCount;
        _maximumCount = maximumCount;
    }

    public ResolveResourceArray(string baseNameOverride, string folderNameOverride, int minimumCount, int maximumCount)
    {
        _baseName = baseNameOverride;
        _folderName = folderNameOverride;
        _minimumCount = minimumCount;
        _maximumCount = maximumCount;
    }

    public override string ReadoutTypeName() => "ResolveResource[]";

    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        if (!IsLiveComponent(subject, subjectObject))
        {
            field.SetValue(subject, null);
            return;
        }
        var type = field.FieldType;
        if (!IsOneDimensionalArray(type)) return;
        var element = type.GetElementType()!;
        // For an element kind without a folder this logs an error and gives null; the loading is
        // then skipped and a count of 0 goes to the bounds check.
        var folder = _folderName ?? ResolveResource.GetFolderPath(element);
        var baseName = _baseName ?? DefaultName(field);
        var found = new List<object>();
        if (folder is not null)
        {
            // Only a null load ends the loop. With "icon_0", "icon_1" and "icon_3" present, the
            // array holds two assets and "icon_3" is not reached.
            for (int i = 0; ; i++)
            {
                var asset = ResolveResource.Load(element, folder + "/" + baseName + "_" + i.ToString(CultureInfo.InvariantCulture));
                if (asset is null) break;
                found.Add(asset);
            }
        }
        // The bounds are checked after loading, so too long a run is rejected whole, not cut to
        // the maximum.
        if (!WithinBounds(found.Count, _minimumCount, _maximumCount))
        {
            LogResolveError(field, subject, subjectObject, "count out of bounds");
            return;
        }
        field.SetValue(subject, ToArray(element, found));
    }
}
