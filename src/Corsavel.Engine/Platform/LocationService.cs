using System.Globalization;

namespace Corsavel.Engine.Platform;

/// <summary>The states a location service reports.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>A position fix in decimal degrees, with its accuracy in metres and its time in seconds since start.</summary>
public readonly record struct LocationFix(double Latitude, double Longitude, float HorizontalAccuracy, double Timestamp);

/// <summary>
/// The device's location service: whether the user has it switched on, start with a desired accuracy and an
/// update distance, the status, and the last fix. Positions are read on demand; nothing is pushed.
/// </summary>
public interface ILocationService
{
    /// <summary>False when the user has location services switched off (the settings switch it).</summary>
    bool IsEnabledByUser { get; set; }

    LocationServiceStatus Status { get; }

    /// <summary>The last fix; meaningful while <see cref="Status"/> is <see cref="LocationServiceStatus.Running"/>.</summary>
    LocationFix LastData { get; }

    /// <summary>Switches the service on. Starting a running service changes nothing.</summary>
    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);

    void Stop();
}

/// <summary>Where the desktop's position comes from.</summary>
public enum LocationMode
{
    /// <summary>A position the player walks about on a map (the default).</summary>
    Simulated,

    /// <summary>A fixed position given on the command line.</summary>
    Fixed,

    /// <summary>Location services switched off.</summary>
    Off,

    /// <summary>The desktop's location service (GeoClue) on the system bus.</summary>
    GeoClue,

    /// <summary>A GPS receiver shared by a gpsd daemon.</summary>
    Gpsd,
}

/// <summary>
/// The location settings of a run: the mode, the position the player starts at, and for gpsd the daemon's
/// host and port.
/// </summary>
public sealed record LocationOptions(LocationMode Mode, double Latitude, double Longitude, string GpsdHost = "localhost", int GpsdPort = 2947)
{
    /// <summary>The demo town's harbour, where a simulated player starts.</summary>
    public static LocationOptions Default { get; } = new(LocationMode.Simulated, 40.25, -111.663);

    /// <summary>
    /// Reads <c>--location LAT,LON</c> (a fixed position), <c>--location off</c>, or <c>--start-at LAT,LON</c>
    /// (where a simulated player starts). Answers null with a message for a malformed value.
    /// </summary>
    public static LocationOptions? FromArgs(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var result = Default;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is not ("--location" or "--start-at"))
            {
                continue;
            }
            if (i + 1 >= args.Count)
            {
                problem = a + " needs a value such as 40.25,-111.663";
                return null;
            }
            var v = args[++i];
            if (a == "--location")
            {
                if (result.WithSource(v, out problem) is not { } next) return null;
                result = next;
                continue;
            }
            if (!TryParsePair(v, out var lat, out var lon))
            {
                problem = a + ": \"" + v + "\" is not a latitude and longitude such as 40.25,-111.663";
                return null;
            }
            result = result with { Latitude = lat, Longitude = lon };
        }
        return result;
    }

    /// <summary>
    /// Reads the value of <c>--location</c>: <c>LAT,LON</c> (a fixed position), <c>off</c>, <c>geoclue</c>, or
    /// <c>gpsd[:HOST:PORT]</c>. Answers null with a message for a malformed value.
    /// </summary>
    public LocationOptions? WithSource(string value, out string? problem)
    {
        problem = null;
        var v = value.Trim();
        if (v.Equals("off", StringComparison.OrdinalIgnoreCase)) return this with { Mode = LocationMode.Off };
        if (v.Equals("geoclue", StringComparison.OrdinalIgnoreCase)) return this with { Mode = LocationMode.GeoClue };
        if (v.Equals("gpsd", StringComparison.OrdinalIgnoreCase)) return this with { Mode = LocationMode.Gpsd };
        if (v.StartsWith("gpsd:", StringComparison.OrdinalIgnoreCase))
        {
            // The port follows the last colon, so a bracketed IPv6 host keeps its own colons.
            var rest = v[5..];
            var colon = rest.LastIndexOf(':');
            var host = colon > 0 ? rest[..colon].Trim('[', ']') : "";
            if (host.Length == 0 || !int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                problem = "--location: \"" + value + "\" is not gpsd:HOST:PORT such as gpsd:localhost:2947";
                return null;
            }
            return this with { Mode = LocationMode.Gpsd, GpsdHost = host, GpsdPort = port };
        }
        if (TryParsePair(v, out var lat, out var lon)) return this with { Mode = LocationMode.Fixed, Latitude = lat, Longitude = lon };
        problem = "--location: \"" + value + "\" is not a latitude and longitude such as 40.25,-111.663, nor off, geoclue or gpsd[:HOST:PORT]";
        return null;
    }

    /// <summary>What the run's position source is, for the log; the numbers always with a decimal point.</summary>
    public string Describe() => Mode switch
    {
        LocationMode.Fixed => "location: fixed at " + Pair(),
        LocationMode.Off => "location: switched off",
        LocationMode.GeoClue => "location: from GeoClue on the system bus",
        LocationMode.Gpsd => "location: from gpsd at " + GpsdHost + ":" + GpsdPort.ToString(CultureInfo.InvariantCulture),
        _ => "location: walking from " + Pair(),
    };

    private string Pair() => Corsavel.Contract.WireNumber.Format(Latitude) + ", " + Corsavel.Contract.WireNumber.Format(Longitude);

    public static bool TryParsePair(string text, out double latitude, out double longitude)
    {
        latitude = longitude = 0;
        var parts = text.Split(',');
        return parts.Length == 2
            && double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out latitude)
            && double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out longitude)
            && latitude is >= -90 and <= 90 && longitude is >= -180 and <= 180;
    }
}

/// <summary>
/// The desktop's location service, also the one tests drive. The position is simulated: it stays put
/// (<see cref="LocationMode.Fixed"/>), or the player walks it about (<see cref="WalkTo"/> at
/// <see cref="WalkingSpeed"/>, <see cref="Step"/> for the arrow keys). A start takes
/// <see cref="StartupSeconds"/> of <see cref="Advance"/> time before the service runs, and ends in
/// <see cref="LocationServiceStatus.Failed"/> when <see cref="FailsToStart"/> is set; a start-up longer than
/// the game waits reproduces a time-out. <see cref="Attach"/> advances it with the frame loop.
/// </summary>
public sealed class SimulatedLocationService : ILocationService
{
    /// <summary>Metres per degree of latitude (and of longitude at the equator).</summary>
    public const double MetresPerDegree = 111_320;

    private double _elapsed;
    private double _startedAt = double.NaN;
    private (double Lat, double Lon)? _target;

    public SimulatedLocationService(LocationOptions options)
    {
        Mode = options.Mode;
        Latitude = options.Latitude;
        Longitude = options.Longitude;
    }

    public SimulatedLocationService(double latitude, double longitude)
        : this(new LocationOptions(LocationMode.Simulated, latitude, longitude))
    {
    }

    public LocationMode Mode { get; }

    /// <summary>The simulated position.</summary>
    public double Latitude { get; private set; }

    public double Longitude { get; private set; }

    /// <summary>Walking speed in metres per second; <see cref="Hurry"/> multiplies it.</summary>
    public double WalkingSpeed { get; set; } = 1.4;

    /// <summary>A speed factor for a player in a hurry (shift held); 1 walks.</summary>
    public double Hurry { get; set; } = 1;

    /// <summary>Seconds between <see cref="Start"/> and the first fix.</summary>
    public double StartupSeconds { get; set; } = 1;

    /// <summary>When set, a start ends in <see cref="LocationServiceStatus.Failed"/>.</summary>
    public bool FailsToStart { get; set; }

    /// <summary>Whether the user has location services switched on; always false in <see cref="LocationMode.Off"/>.</summary>
    public bool IsEnabledByUser
    {
        get => Mode != LocationMode.Off && _enabled;
        set => _enabled = value;
    }

    private bool _enabled = true;

    /// <summary>The last start's desired accuracy and update distance, in metres.</summary>
    public float DesiredAccuracy { get; private set; } = float.NaN;

    public float UpdateDistance { get; private set; } = float.NaN;

    public int StartCount { get; private set; }

    public bool CanWalk => Mode == LocationMode.Simulated;

    /// <summary>Whether a walk is under way, and where to.</summary>
    public (double Latitude, double Longitude)? Destination => _target;

    public LocationServiceStatus Status
    {
        get
        {
            if (double.IsNaN(_startedAt))
            {
                return LocationServiceStatus.Stopped;
            }
            if (_elapsed - _startedAt < StartupSeconds)
            {
                return LocationServiceStatus.Initializing;
            }
            return FailsToStart ? LocationServiceStatus.Failed : LocationServiceStatus.Running;
        }
    }

    public LocationFix LastData =>
        Status == LocationServiceStatus.Running ? new LocationFix(Latitude, Longitude, 5, _elapsed) : default;

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        DesiredAccuracy = desiredAccuracyInMeters;
        UpdateDistance = updateDistanceInMeters;
        StartCount++;
        if (!IsEnabledByUser || Status is LocationServiceStatus.Initializing or LocationServiceStatus.Running)
        {
            return;
        }
        _startedAt = _elapsed;
    }

    public void Stop() => _startedAt = double.NaN;

    /// <summary>Lets time pass: the start-up runs and a walk goes on.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        _elapsed += seconds;
        if (_target is not { } t)
        {
            return;
        }
        var (north, east) = Offset(Latitude, Longitude, t.Lat, t.Lon);
        var remaining = Math.Sqrt(north * north + east * east);
        var step = WalkingSpeed * Math.Max(1, Hurry) * seconds;
        if (step >= remaining)
        {
            (Latitude, Longitude) = t;
            _target = null;
            return;
        }
        Move(north / remaining * step, east / remaining * step);
    }

    /// <summary>Advances with the frame loop's unscaled time.</summary>
    public void Attach(Runtime runtime) => runtime.PreUpdate += () => Advance(runtime.Time.UnscaledDeltaTime);

    /// <summary>Starts walking to a place; ignored unless the position is simulated.</summary>
    public void WalkTo(double latitude, double longitude)
    {
        if (CanWalk)
        {
            _target = (Math.Clamp(latitude, -85, 85), Math.Clamp(longitude, -180, 180));
        }
    }

    public void StopWalking() => _target = null;

    /// <summary>One step of the given metres north and east (the arrow keys); it ends any walk.</summary>
    public void Step(double metresNorth, double metresEast)
    {
        if (!CanWalk)
        {
            return;
        }
        _target = null;
        Move(metresNorth, metresEast);
    }

    /// <summary>Puts the player somewhere at once (tests and start-up).</summary>
    public void Teleport(double latitude, double longitude)
    {
        _target = null;
        Latitude = latitude;
        Longitude = longitude;
    }

    private void Move(double north, double east)
    {
        Latitude = Math.Clamp(Latitude + north / MetresPerDegree, -85, 85);
        var perDegree = MetresPerDegree * Math.Max(0.01, Math.Cos(Latitude * Math.PI / 180));
        Longitude = Math.Clamp(Longitude + east / perDegree, -180, 180);
    }

    /// <summary>Metres north and east from one point to another (flat, good for a town).</summary>
    public static (double North, double East) Offset(double lat1, double lon1, double lat2, double lon2)
    {
        var north = (lat2 - lat1) * MetresPerDegree;
        var east = (lon2 - lon1) * MetresPerDegree * Math.Cos((lat1 + lat2) / 2 * Math.PI / 180);
        return (north, east);
    }
}
