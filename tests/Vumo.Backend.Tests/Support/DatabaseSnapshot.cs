using System.Text;
using Microsoft.Data.Sqlite;

namespace Vumo.Backend.Tests.Support;

/// <summary>The rows of a server's SQLite database as text, to show that a call changed nothing.</summary>
public static class DatabaseSnapshot
{
    /// <summary>Every row of <paramref name="tables"/>, read without taking part in the server's writes; blobs as hex.</summary>
    public static string Of(string databasePath, params string[] tables)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var text = new StringBuilder();
        foreach (var table in tables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM {table} ORDER BY 1, 2";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                text.Append(table).Append(':');
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    text.Append(reader.GetValue(i) is byte[] bytes ? Convert.ToHexString(bytes) : reader.GetValue(i)).Append('|');
                }

                text.AppendLine();
            }
        }

        return text.ToString();
    }
}
