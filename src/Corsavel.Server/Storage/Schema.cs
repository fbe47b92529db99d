/*
 * Describes database tables as data and renders them as SQL text for SQLite or MySQL. A table is
 * built by chained calls that append columns and indexes to its lists, and CreateStatements then
 * walks those lists in the order of the calls. ColumnSql renders one column both for a new table
 * and for AddColumnSql, so a column added by a migration gets the same definition as one created
 * with its table. Nothing here runs SQL; the strings go back to the caller.
 */
using System.Globalization;
using System.Text;

namespace Corsavel.Server.Storage;

/// <summary>Column kinds of the schema, mapped to each dialect's types.</summary>
public enum ColumnKind
{
    /// <summary>Auto-numbered integer key.</summary>
    Id,
    /// <summary>
    /// INTEGER on SQLite and BIGINT on MySQL, so a 64-bit value fits on both.
    /// </summary>
    Int,
    Real,
    /// <summary>Short text (indexable): VARCHAR on MySQL.</summary>
    Text,
    /// <summary>Long text: TEXT on MySQL.</summary>
    LongText,
}

/// <summary>
/// A null Default writes no DEFAULT clause, and Nullable alone decides whether NOT NULL is written.
/// Length counts only for Text on MySQL, where it becomes the VARCHAR size.
/// </summary>
public sealed record ColumnDef(string Name, ColumnKind Kind, int Length = 0, object? Default = null, bool Nullable = false);

public sealed record IndexDef(string Name, bool Unique, string[] Columns);

/// <summary>
/// A table written once and rendered for both dialects, so that the SQLite and MySQL schemas cannot drift
/// apart. Text compares without regard to letter case on both (NOCASE on SQLite, the unicode_ci collation on
/// MySQL).
/// </summary>
public sealed class TableDef(string name)
{
    public string Name { get; } = name;
    public List<ColumnDef> Columns { get; } = [];
    public List<IndexDef> Indexes { get; } = [];

    public TableDef Id(string column = "id") => Add(new ColumnDef(column, ColumnKind.Id));
    public TableDef Int(string column, long def = 0) => Add(new ColumnDef(column, ColumnKind.Int, 0, def));
    public TableDef IntNull(string column) => Add(new ColumnDef(column, ColumnKind.Int, 0, null, true));
    public TableDef Real(string column, double def = 0) => Add(new ColumnDef(column, ColumnKind.Real, 0, def));
    public TableDef Text(string column, int length, string def = "") => Add(new ColumnDef(column, ColumnKind.Text, length, def));
    public TableDef TextNull(string column, int length) => Add(new ColumnDef(column, ColumnKind.Text, length, null, true));
    public TableDef LongText(string column, string def = "") => Add(new ColumnDef(column, ColumnKind.LongText, 0, def));

    public TableDef Index(params string[] columns) => AddIndex(false, columns);
    public TableDef Unique(params string[] columns) => AddIndex(true, columns);

    private TableDef Add(ColumnDef c)
    {
        Columns.Add(c);
        return this;
    }

    private TableDef AddIndex(bool unique, string[] columns)
    {
        // On table t, Index("a", "b") is named ix_t_a_b and Unique("a") is named ux_t_a. The table
        // name is part of it because SQLite index names must be unique across the whole database,
        // not per table.
        Indexes.Add(new IndexDef($"{(unique ? "ux" : "ix")}_{Name}_{string.Join("_", columns)}", unique, columns));
        return this;
    }

    /// <summary>
    /// Runs lazily, as the caller enumerates. MySQL gets one statement with its indexes inside;
    /// SQLite gets the table first and then one statement per index, so the strings must be
    /// executed in the order they come.
    /// </summary>
    public IEnumerable<string> CreateStatements(SqlDialect dialect)
    {
        var sb = new StringBuilder();
        sb.Append("CREATE TABLE `").Append(Name).Append("` (");
        for (var i = 0; i < Columns.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(ColumnSql(Columns[i], dialect));
        }
        if (dialect == SqlDialect.MySql)
        {
            foreach (var ix in Indexes)
            {
                sb.Append(ix.Unique ? ", UNIQUE KEY `" : ", KEY `").Append(ix.Name).Append("` (")
                  .Append(string.Join(", ", ix.Columns.Select(c => "`" + c + "`"))).Append(')');
            }
            sb.Append(") ENGINE=InnoDB DEFAULT CHARSET=utf8mb4 COLLATE=utf8mb4_unicode_ci");
            yield return sb.ToString();
            yield break;
        }
        sb.Append(')');
        yield return sb.ToString();
        foreach (var ix in Indexes)
        {
            yield return $"CREATE {(ix.Unique ? "UNIQUE " : "")}INDEX `{ix.Name}` ON `{Name}` ({string.Join(", ", ix.Columns.Select(c => "`" + c + "`"))})";
        }
    }

    /// <summary>An ALTER TABLE that adds one column to an existing table (for later migrations).</summary>
    public static string AddColumnSql(string table, ColumnDef column, SqlDialect dialect) =>
        $"ALTER TABLE `{table}` ADD COLUMN {ColumnSql(column, dialect)}";

    private static string ColumnSql(ColumnDef c, SqlDialect d)
    {
        var name = "`" + c.Name + "`";
        if (c.Kind == ColumnKind.Id)
        {
            // Returns before the NOT NULL and DEFAULT steps below, so Nullable, Length and Default
            // have no effect on a key column. SQLite accepts AUTOINCREMENT only on a column typed
            // exactly INTEGER PRIMARY KEY.
            return d == SqlDialect.Sqlite
                ? name + " INTEGER PRIMARY KEY AUTOINCREMENT"
                : name + " INT NOT NULL AUTO_INCREMENT PRIMARY KEY";
        }
        // Within each kind the SQLite arm must come before the wildcard arm, which stands for
        // MySQL. LongText on MySQL is what reaches the last arm.
        var type = (c.Kind, d) switch
        {
            (ColumnKind.Int, SqlDialect.Sqlite) => "INTEGER",
            (ColumnKind.Int, _) => "BIGINT",
            (ColumnKind.Real, SqlDialect.Sqlite) => "REAL",
            (ColumnKind.Real, _) => "DOUBLE",
            (ColumnKind.Text, SqlDialect.Sqlite) => "TEXT COLLATE NOCASE",
            (ColumnKind.Text, _) => $"VARCHAR({c.Length})",
            (ColumnKind.LongText, SqlDialect.Sqlite) => "TEXT COLLATE NOCASE",
            _ => "TEXT",
        };
        var sb = new StringBuilder(name).Append(' ').Append(type);
        if (!c.Nullable) sb.Append(" NOT NULL");
        if (c.Default != null)
        {
            // Text is quoted with its quotes doubled, so O'Neil becomes 'O''Neil'. Numbers use the
            // invariant culture, because a decimal comma from the server's locale would break the
            // statement. The double arm must stay above IFormattable, which double also
            // implements.
            sb.Append(" DEFAULT ").Append(c.Default switch
            {
                string s => "'" + s.Replace("'", "''", StringComparison.Ordinal) + "'",
                double v => v.ToString("R", CultureInfo.InvariantCulture),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var o => o.ToString(),
            });
        }
        return sb.ToString();
    }
}
