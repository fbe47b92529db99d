using System.Security.Cryptography;
using System.Text;

namespace Corsavel.Engine.Platform;

/// <summary>A unique identifier of this installation, stable across runs, logouts and full deletes.</summary>
public interface IDeviceIdentifier
{
    string DeviceId { get; }
}

/// <summary>
/// The identifier as a random 32-digit hexadecimal text in its own file (device-id in the profile's config
/// folder), apart from the preferences so a full delete never touches it. Made on first use; a file that
/// does not hold such an identifier is replaced by a new one (and logged).
/// </summary>
public sealed class FileDeviceIdentifier : IDeviceIdentifier
{
    private readonly string _path;
    private string? _id;

    public FileDeviceIdentifier(string path) => _path = Path.GetFullPath(path);

    public string DeviceId => _id ??= ReadOrCreate();

    public static bool IsValid(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    private string ReadOrCreate()
    {
        try
        {
            if (File.Exists(_path))
            {
                var text = File.ReadAllText(_path).Trim();
                if (IsValid(text)) return text;
                Log.Warning($"device identifier file {_path} holds no identifier; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"device identifier could not be read: {e.Message}");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.RemoveLeftover(_path);
            AtomicFile.WriteAllBytes(_path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"device identifier could not be saved ({e.Message}); it holds for this run only");
        }
        return id;
    }
}

/// <summary>A fixed identifier, for tests.</summary>
public sealed class FixedDeviceIdentifier(string deviceId) : IDeviceIdentifier
{
    public string DeviceId { get; set; } = deviceId;
}
