/*
 * Tests an optional bool in one call: for none, both IsNoneOr tests give true and both Has tests
 * give false.
 */
namespace Morva.Foundation;

public static class OptionBoolExtensions
{
    public static bool IsNoneOrIsTrue(this Option<bool> o) => !o.HasValOut(out var v) || v;

    public static bool IsNoneOrIsFalse(this Option<bool> o) => !o.HasValOut(out var v) || !v;

    public static bool HasTrueVal(this Option<bool> o) => o.HasValOut(out var v) && v;

    public static bool HasFalseVal(this Option<bool> o) => o.HasValOut(out var v) && !v;
}
