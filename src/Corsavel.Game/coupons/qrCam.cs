using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The QR scanner of "22_Panel_Scanner": shows the camera's live picture and tries to read a QR code out of
/// one frame in every <see cref="ScanEvery"/> passes. A decoded text is checked with the server; the merchant's
/// own code redeems the coupon of the redemption context. On the desktop the camera is one of the sources
/// the player picks on the panel (a webcam, a picture or video file, the screen).
/// </summary>
public sealed class qrCam : Component
{
    public const int ScanEvery = 16;
    public const int FrameWidth = 640, FrameHeight = 480;
    public const string InvalidCode = "<color=#ff0000ff>Invalid code</color>";
    public const string NoCamera = "No camera to scan with here. Pick another source below, or type the merchant's code instead.";
    public const string CameraOff = "The camera is switched off. Allow it to scan the merchant's QR code, or type the code instead.";

    public Texture2D? camTexture;
    /// <summary>From a decoded code until its check fails; no frame is decoded meanwhile.</summary>
    public bool qrScanned;
    public Image? rawimage;
    public string checkCodeSql = "";
    public Label? responseText;
    /// <summary>Says why there is no picture (no camera, camera switched off, the camera stopped).</summary>
    public Label? cameraNote;
    /// <summary>Where the buttons of the camera sources go.</summary>
    public SceneObject? sourceList;
    public Func<SceneObject, string, Action, SceneObject>? sourceButton;
    public menus? menuControl;
    public int scanCount;

    private ICamera? _camera;
    private long _shownFrame;
    private bool _decoding;
    private string? _refused;

    private static PreferenceStore prefs => PreferenceStore.Current;

    /// <summary>The running camera (tests look at it).</summary>
    public ICamera? camera => _camera;

    public override void OnEnable()
    {
        menuControl ??= couponsLayout.menusOf(SceneObject);
        qrScanned = false;
        _refused = null;
        if (responseText is not null) responseText.Text = "";
        listSources();
        // The camera is asked for here, the first time the scanner opens, not at start.
        if (couponsLayout.permissionsOf(SceneObject) is { } perms) perms.ask(Permission.Camera, granted =>
        {
            if (!SceneObject.ActiveInHierarchy) return;
            if (granted) readQR();
            else showNote(CameraOff);
        });
        else readQR();
    }

    public override void OnDisable() => end();

    /// <summary>The sources of this machine as buttons; the one picked is remembered.</summary>
    private void listSources()
    {
        if (sourceList is null || sourceButton is null) return;
        foreach (var child in sourceList.Children.ToList()) spawnHunts.gone(child);
        foreach (var s in cameras()?.Sources() ?? [])
        {
            var source = s;
            sourceButton(sourceList, source.Name, () =>
            {
                prefs.setString(couponPrefs.CameraSource, source.Setting);
                platformAccess.setPermission(Runtime, Permission.Camera, true);
                readQR();
            });
        }
    }

    private ICameraService? cameras() => Runtime.Services.Get<ICameraService>();

    /// <summary>The source to start: the one picked last, else the configured one, else the first found.</summary>
    private CameraSource? chosenSource()
    {
        var sources = cameras()?.Sources() ?? [];
        var picked = CameraSource.Parse(prefs.getString(couponPrefs.CameraSource, "")) ?? CameraSource.Parse(gameSettings.Current.camera);
        return sources.FirstOrDefault(s => s == picked) ?? picked ?? sources.FirstOrDefault();
    }

    /// <summary>Starts the camera at the scanner's frame size; without one the panel says so and the code field is the way on.</summary>
    public void readQR()
    {
        end();
        if (cameras() is not { } service || chosenSource() is not { } source)
        {
            showNote(NoCamera);
            return;
        }
        _camera = service.Start(source, FrameWidth, FrameHeight, out var problem);
        if (_camera is null)
        {
            showNote((problem is null ? "" : problem + " ") + NoCamera);
            return;
        }
        showNote(null);
        Log.Info($"scanner camera: {source.Name}");
    }

    private void showNote(string? note)
    {
        if (cameraNote is not null)
        {
            cameraNote.Text = note ?? "";
            cameraNote.SceneObject.SetActive(note is not null);
        }
        rawimage?.SceneObject.SetActive(note is null);
    }

    /// <summary>Stops the camera.</summary>
    public void end()
    {
        _camera?.Dispose();
        _camera = null;
        _shownFrame = 0;
    }

    public override void Update()
    {
        if (qrScanned || _camera is null) return;
        if (!_camera.IsRunning && _camera.Problem is { } problem)
        {
            end();
            showNote(problem + " " + NoCamera);
            return;
        }
        if (_camera.Latest is not { } frame) return;
        if (frame.Number != _shownFrame)
        {
            camTexture ??= new Texture2D(frame.Width, frame.Height) { Name = "camera" };
            CameraFrames.CopyTo(frame, camTexture);
            if (rawimage is not null) rawimage.Texture = camTexture;
            _shownFrame = frame.Number;
        }
        scanCount++;
        if (scanCount < ScanEvery) return;
        scanCount = 0;
        if (!_decoding) decode(frame);
    }

    private async void decode(CameraFrame frame)
    {
        _decoding = true;
        string? text;
        try
        {
            text = await Task.Run(() => QrCodec.Decode(frame.Rgba, frame.Width, frame.Height));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("QR decode failed: " + e.Message);
            return;
        }
        finally
        {
            _decoding = false;
        }
        if (text is null || qrScanned || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        // A code the server refused a moment ago is not asked about again while it stays in view.
        if (text == _refused) return;
        Log.Info("the scanner read a QR code; asking the server about it");
        checkCodeSql = CouponTemplates.CheckQrCode.Compose(("qrCode", text));
        qrScanned = true;
        sqlRequest(Scripts.SelectSql, checkCodeSql, "checkInput", text);
    }

    public async void sqlRequest(string script, string sql, string flag, string? scanned = null)
    {
        var reply = await gameRequest.send(this, script, sql);
        if (reply is null)
        {
            if (flag == "checkInput") qrScanned = false;
            return;
        }
        switch (flag)
        {
            case "checkInput":
                if (!Reply.IsNoResult(reply) && reply == prefs.getString(couponPrefs.QrCodeFromCoupon, "error"))
                {
                    couponRedeemed();
                    end();
                    return;
                }
                Log.Info("the server refused the scanned code for this coupon");
                if (responseText is not null)
                    responseText.Text = reply == Reply.TooManyCodes ? "<color=#ff0000ff>" + reply + "</color>" : InvalidCode;
                _refused = scanned;
                qrScanned = false;
                break;
            case "redeemCoupon":
                if (Reply.IsNoResult(reply))
                {
                    if (responseText is not null) responseText.Text = couponRedemption.RefusedCoupon;
                    return;
                }
                sqlRequest(Scripts.SelectSql, CouponTemplates.CountRedemptions.Compose(("username", prefs.getString(corePrefs.Username, "errorkasdf"))), "countCouponsRedeemed");
                break;
            case "countCouponsRedeemed":
                sqlRequest(Scripts.ExecuteSql, couponRedemption.creditStatement(), "updatePoe");
                menuControl?.stats.setStats();
                Log.Info("coupon redeemed with a QR code");
                menuControl?.switchPanels(couponsLayout.ScannerPanel + "," + couponsLayout.RedeemedPanel);
                break;
        }
    }

    /// <summary>Writes the redemption of the coupon in the context.</summary>
    public void couponRedeemed()
    {
        if (couponRedemption.redeemStatement() is { } sql) sqlRequest(Scripts.ExecuteSql, sql, "redeemCoupon");
    }
}
