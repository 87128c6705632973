/*
 * Numbers the four map filter choices explicitly, None being the enum's default.
 */
namespace Morva.Data;

public enum MapFilter
{
    None = 0,
    Newest = 1,
    Friends = 2,
    Featured = 3,
}
