using System.Text;

namespace Corsavel.Server.Accounts;

/// <summary>How user names compare: the key under which two spellings are the same player.</summary>
public static class UserNames
{
    /// <summary>The comparison key of a name: composed (NFC) and case-folded.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormC).ToLowerInvariant();
}
