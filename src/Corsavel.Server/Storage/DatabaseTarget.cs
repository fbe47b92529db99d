namespace Corsavel.Server.Storage;

/// <summary>The two database families the server speaks.</summary>
public enum SqlDialect
{
    Sqlite,
    MySql,
}

/// <summary>
/// Which database to use, parsed from the <c>--db</c> setting: <c>sqlite:PATH</c> or
/// <c>mysql:CONNECTION-STRING</c>.
/// </summary>
public sealed record DatabaseTarget(SqlDialect Dialect, string Value)
{
    public static DatabaseTarget Sqlite(string path) => new(SqlDialect.Sqlite, path);

    public static DatabaseTarget MySql(string connectionString) => new(SqlDialect.MySql, connectionString);

    /// <summary>Parses <c>sqlite:PATH</c> or <c>mysql:CONNECTION-STRING</c>.</summary>
    public static DatabaseTarget Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.IndexOf(':');
        if (colon > 0)
        {
            var scheme = text[..colon].Trim().ToLowerInvariant();
            var rest = text[(colon + 1)..].Trim();
            if (rest.Length > 0)
            {
                if (scheme == "sqlite") return Sqlite(rest);
                if (scheme is "mysql" or "mariadb") return MySql(rest);
            }
        }
        throw new FormatException("the database setting must be sqlite:PATH or mysql:CONNECTION-STRING");
    }

    /// <summary>A description for logs: the SQLite path, or the MySQL server and database without the password.</summary>
    public string Describe()
    {
        if (Dialect == SqlDialect.Sqlite) return "sqlite:" + Value;
        try
        {
            var b = new MySqlConnector.MySqlConnectionStringBuilder(Value);
            return $"mysql:{b.Server}:{b.Port}/{b.Database}";
        }
        catch (ArgumentException)
        {
            return "mysql:(unreadable connection string)";
        }
    }

    public override string ToString() => Describe();
}
