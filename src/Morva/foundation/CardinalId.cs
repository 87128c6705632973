/*
 * Numbers the four directions clockwise from north, 0 to 3.
 */
namespace Morva.Foundation;

public enum CardinalId
{
    North = 0,
    East = 1,
    South = 2,
    West = 3,
}
