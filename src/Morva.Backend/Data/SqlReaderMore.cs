/*
 * Reads a text column that may be NULL, on which GetString would throw.
 */
using Microsoft.Data.Sqlite;

namespace Morva.Backend.Data;

internal static class SqlReaderMore
{
    public static string? NullableString(this SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
