using System.Globalization;

namespace Corsavel.Engine.Platform;

/// <summary>
/// The cookies the game server sets, kept for the server's addresses only (the game and account addresses
/// name the same server under two host names) and sent with every request to them. The cookies live in the
/// preference store under their own key, as one Cookie header text ("name=value; name2=value2"), so they
/// survive a restart and a full delete (logout) removes them. Their values are registered with the log's
/// redactor and never written to the log.
/// </summary>
public sealed class SessionCookies
{
    public const string DefaultKey = "sessionCookie";

    private readonly PreferenceStore _store;
    private readonly HashSet<(string Host, int Port)> _servers = new();
    private readonly object _gate = new();

    public SessionCookies(PreferenceStore store, IEnumerable<Uri> serverAddresses, string key = DefaultKey)
    {
        _store = store;
        Key = key;
        foreach (var address in serverAddresses) _servers.Add((address.IdnHost.ToLowerInvariant(), address.Port));
        foreach (var (_, value) in Read()) SecretRedactor.Protect(value);
    }

    /// <summary>The preference key that holds the cookies.</summary>
    public string Key { get; }

    /// <summary>Whether cookies are kept and sent for this address.</summary>
    public bool AppliesTo(Uri uri) => _servers.Contains((uri.IdnHost.ToLowerInvariant(), uri.Port));

    /// <summary>The Cookie header for a request to this address, or null.</summary>
    public string? HeaderFor(Uri uri)
    {
        if (!AppliesTo(uri)) return null;
        var cookies = Read();
        return cookies.Count == 0 ? null : Format(cookies);
    }

    /// <summary>Takes in the Set-Cookie headers of an answer from this address.</summary>
    public void Accept(Uri uri, IEnumerable<string> setCookieHeaders)
    {
        if (!AppliesTo(uri)) return;
        lock (_gate)
        {
            var cookies = Read();
            var changed = false;
            foreach (var header in setCookieHeaders)
            {
                if (!TryParse(header, DateTimeOffset.UtcNow, out var name, out var value, out var expired)) continue;
                var index = cookies.FindIndex(c => c.Name == name);
                if (expired)
                {
                    if (index >= 0) { cookies.RemoveAt(index); changed = true; }
                    continue;
                }
                SecretRedactor.Protect(value);
                if (index >= 0) cookies[index] = (name, value);
                else cookies.Add((name, value));
                changed = true;
            }
            if (!changed) return;
            if (cookies.Count == 0) _store.deleteKey(Key);
            else _store.setString(Key, Format(cookies));
        }
    }

    /// <summary>
    /// Reads one Set-Cookie header: the name and value before the first ';', and whether Max-Age (zero or less)
    /// or a past Expires date asks for the cookie's removal. Headers whose name or value could break a Cookie
    /// header are refused.
    /// </summary>
    public static bool TryParse(string header, DateTimeOffset now, out string name, out string value, out bool expired)
    {
        name = value = "";
        expired = false;
        var parts = header.Split(';');
        var eq = parts[0].IndexOf('=');
        if (eq <= 0) return false;
        name = parts[0][..eq].Trim();
        value = parts[0][(eq + 1)..].Trim();
        if (name.Length == 0 || !name.All(IsTokenChar) || value.Any(c => c < 0x21 || c > 0x7e || c is ';' or ','))
            return false;
        int? maxAge = null;
        DateTimeOffset? expires = null;
        foreach (var attribute in parts.Skip(1))
        {
            var a = attribute.Trim();
            var aEq = a.IndexOf('=');
            if (aEq < 0) continue;
            var attrName = a[..aEq].Trim();
            var attrValue = a[(aEq + 1)..].Trim();
            if (attrName.Equals("Max-Age", StringComparison.OrdinalIgnoreCase) && int.TryParse(attrValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var age))
                maxAge = age;
            else if (attrName.Equals("Expires", StringComparison.OrdinalIgnoreCase) &&
                     DateTimeOffset.TryParse(attrValue, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                expires = when;
        }
        expired = maxAge is { } m ? m <= 0 : expires is { } e && e <= now;
        return true;
    }

    private List<(string Name, string Value)> Read()
    {
        var text = _store.getString(Key, "");
        var list = new List<(string, string)>();
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0) list.Add((pair[..eq], pair[(eq + 1)..]));
        }
        return list;
    }

    private static string Format(List<(string Name, string Value)> cookies) => string.Join("; ", cookies.Select(c => $"{c.Name}={c.Value}"));

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < (char)0x7f && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;
}
