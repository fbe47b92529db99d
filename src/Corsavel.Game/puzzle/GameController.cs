using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Input;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// Runs one jigsaw: turns the pointer into board input every frame, answers the board with sounds and
/// panels, and keeps the countdown, the hints, pause, the audio switches, the faint background and the
/// saved progress.
/// </summary>
public sealed class GameController : Component
{
    public Camera? gameCamera;
    public PuzzleController? puzzle;
    public bool findByTag;
    public ScreenAnchor fitToScreenAnchor = ScreenAnchor.None;
    public bool alignWithCamera;
    public SpriteRenderer? background;
    public float backgroundTransparency = 0.1f;
    public SceneObject? pauseUI, winUI, loseUI;
    /// <summary>A window over the board that closes with Escape itself (the help dialog): its Escape does not pause.</summary>
    public SceneObject? overlayUI;
    /// <summary>The "leave this board?" question when it has been asked; Escape there answers it, not the board.</summary>
    public SceneObject? confirmUI;
    public Label? hintCounterUI, timerCounterUI;
    public Toggle? musicToggleUI, soundToggleUI;
    public AudioSource? musicPlayer;
    public AudioClip? musicMain, musicWin, musicLose;
    public AudioSource? soundPlayer;
    public AudioClip? soundGrab, soundDrop, soundAssemble;
    public float timer;
    public int hintLimit = -1;
    public bool invertRules;
    public CameraController? cameraScript;
    public float timerTime = 20;
    public float remainingTime;
    public bool gameFinished;
    public int remainingHints;
    public Color backgroundColor;
    public static Vector3 oldPointerPosition;

    /// <summary>The preference store; the runtime's unless a test gives another.</summary>
    public PreferenceStore? preferences;
    private PreferenceStore Prefs => preferences ??= PreferenceStore.Current;

    private Vector2 _touch0Old, _touch1Old;
    private bool _overlayWasOpen, _escapeForBoard;

    public override void Awake() => Runtime.Quitting += OnApplicationQuit;

    public override void OnDestroy() => Runtime.Quitting -= OnApplicationQuit;

    /// <summary>When the app closes: the board as it lies, then the store to the device.</summary>
    private void OnApplicationQuit()
    {
        if (!IsActiveAndEnabled || puzzle is null || puzzle.IsDestroyed || puzzle.pieces.Length == 0) return;
        Save();
        Prefs.save();
    }

    public override void OnEnable()
    {
        gameCamera ??= Camera.Main;
        if (gameCamera is not null) cameraScript = gameCamera.GetComponent<CameraController>();

        if (soundPlayer is null && (soundGrab ?? soundDrop ?? soundAssemble) is not null)
        {
            soundPlayer = AddComponent<AudioSource>();
            soundPlayer.PlayOnAwake = false;
        }
        if (musicPlayer is null && (musicMain ?? musicWin ?? musicLose) is not null)
        {
            musicPlayer = AddComponent<AudioSource>();
            musicPlayer.PlayOnAwake = false;
        }

        if (findByTag)
        {
            if (Runtime.FindWithTag(PuzzleController.MainTag)?.GetComponent<PuzzleController>() is { } p) puzzle = p;
            if (Runtime.FindWithTag(PuzzleController.BackgroundTag)?.GetComponent<SpriteRenderer>() is { } bg) background = bg;
        }

        Load();
        LoadAudioActivity();
        PlayMusic(musicMain, true);

        winUI?.SetActive(false);
        loseUI?.SetActive(false);
        pauseUI?.SetActive(false);
        timerCounterUI?.SceneObject.SetActive(timer > 0);
        RefreshHints();

        timerTime = Time.time + remainingTime;
        Time.timeScale = 1;

        if (puzzle is null)
        {
            Enabled = false;
            return;
        }
        if (StartPuzzle(puzzle))
        {
            puzzle.SetPiecesActive(true);
            PrepareBackground(background);
        }
        if (alignWithCamera) puzzle.AlignWithCameraCenter(gameCamera, puzzle.anchoring == PuzzleAnchor.Center, true, 0);
        if (fitToScreenAnchor != ScreenAnchor.None)
        {
            puzzle.FitToScreen(gameCamera, fitToScreenAnchor);
            cameraScript?.ReInit();
        }
    }

    private void RefreshHints()
    {
        if (hintCounterUI is null) return;
        hintCounterUI.SceneObject.Parent?.SetActive(remainingHints != 0);
        hintCounterUI.SceneObject.SetActive(remainingHints > 0);
        hintCounterUI.Text = remainingHints.ToString();
    }

    private string BoardName => puzzle?.Name ?? "";

    public void Load()
    {
        if (puzzle is null) return;
        var n = BoardName;
        puzzle.preferences ??= preferences;
        puzzle.LoadProgress(n);
        if (Prefs.hasKey(n + "_hints"))
        {
            remainingHints = Prefs.getInt(n + "_hints", hintLimit);
            if (hintCounterUI is not null) hintCounterUI.Text = remainingHints.ToString();
        }
        else
        {
            Log.Debug("No saved data found for: " + n + "_hints");
            remainingHints = hintLimit;
        }
        if (Prefs.hasKey(n + "_timer")) remainingTime = Prefs.getFloat(n + "_timer", timer);
        else
        {
            Log.Debug("No saved data found for: " + n + "_timer");
            remainingTime = timer;
        }
    }

    public bool StartPuzzle(PuzzleController? board)
    {
        board ??= GetComponent<PuzzleController>();
        if (board is null)
        {
            Log.Warning("<b>Mosaiq::GameController:</b> <i>PuzzleController</i> should be assigned to <i>puzzle</i> property - please check " + Name);
            return false;
        }
        if (puzzle is not null && puzzle.pieces.Length == 0) puzzle.Prepare();
        if (puzzle is not null && puzzle != board) puzzle.SceneObject.SetActive(false);
        puzzle = board;
        puzzle.SceneObject.SetActive(true);
        puzzle.preferences ??= preferences;

        var n = BoardName;
        if (!Prefs.hasKey(n + PuzzleController.SavedBoardSuffix) || !puzzle.enablePositionSaving)
        {
            if (invertRules) puzzle.NonrandomPuzzle();
            else puzzle.DecomposePuzzle(false, null);
        }
        puzzle.invertedRules = invertRules;
        gameFinished = false;
        return true;
    }

    public override void Update()
    {
        var input = Runtime.Input;
        // Escape pauses, unless it was pressed while the overlay was up (or closed it this frame).
        var overlayOpen = overlayUI is { ActiveInHierarchy: true } || confirmUI is { ActiveInHierarchy: true };
        if (input.GetKeyDown(Key.Escape)) _escapeForBoard = !overlayOpen && !_overlayWasOpen;
        if (input.GetKeyUp(Key.Escape) && _escapeForBoard)
        {
            _escapeForBoard = false;
            Pause();
        }
        _overlayWasOpen = overlayOpen;

        if (puzzle is not null && Time.timeScale > 0 && !gameFinished)
        {
            var pointer = GetPointerPosition(gameCamera);
            var held = puzzle.currentPiece >= 0;
            var drag = (input.PointerDown || RealTouches() > 0)
                && !(cameraScript?.inMovement ?? false)
                && (held || !PointerOverUi());
            var twist = GetRotationDirection();
            if (snapPixels > 0 && gameCamera is not null) puzzle.allowedDistance = SnapTolerance(puzzle, gameCamera, snapPixels);
            PuzzleState step;
            // The desktop's right-drag turns a piece where it lies; wheel, Q and E turn the one being carried.
            if (puzzle.IsTurning || (input.SecondaryPressed && !held && !PointerOverUi()))
                step = puzzle.ProcessTurn(pointer, input.SecondaryDown);
            else
            {
                step = puzzle.ProcessPuzzle(pointer, drag, twist);
                if (puzzle.currentPiece >= 0 && DesktopTurnSteps(input) is var steps and not 0)
                    puzzle.TurnHeld(pointer, steps * (puzzle.gradualRotation ? puzzle.rotationSpeed : FreeTurnStep));
            }
            switch (step)
            {
                case PuzzleState.DragPiece: PlaySound(soundGrab); break;
                case PuzzleState.ReturnPiece: PlaySound(soundAssemble); break;
                case PuzzleState.DropPiece: PlaySound(soundDrop); break;
                case PuzzleState.PuzzleAssembled:
                    if (background is not null && !invertRules) puzzle.SetPiecesActive(false);
                    winUI?.SetActive(true);
                    PlayMusic(musicWin, false);
                    gameFinished = true;
                    break;
            }
            ProcessTimer();
        }
        else if (gameFinished && (loseUI is null || !loseUI.ActiveSelf) && !invertRules) ShowBackground();

        if (cameraScript is not null && puzzle is not null) cameraScript.Enabled = puzzle.currentPiece < 0;
        // While a board is played the pointer stays in the window; a pause or the board's end lets it go.
        Runtime.Services.Get<ICursorConfinement>()?.Keep(IsPlaying);
    }

    /// <summary>A board is being played: it runs, is not paused and is not over.</summary>
    public bool IsPlaying => puzzle is not null && Time.timeScale > 0 && !gameFinished;

    private bool PointerOverUi() => EventSystem.For(Runtime).IsPointerOverWidget();

    private int RealTouches()
    {
        var n = 0;
        foreach (var t in Runtime.Input.Touches) if (t.FingerId != 0) n++;
        return n;
    }

    /// <summary>The world point under the first touch, else under the mouse, on the camera's plane.</summary>
    public Vector3 GetPointerPosition(Camera? camera)
    {
        var input = Runtime.Input;
        var screen = input.PointerPosition;
        foreach (var t in input.Touches)
            if (t.FingerId != 0) { screen = t.Position; break; }
        var world = camera?.ScreenToWorldPoint(screen) ?? new Vector3(screen, 0);
        oldPointerPosition = world;
        return world;
    }

    /// <summary>
    /// How near (in window pixels at the current zoom) a dropped piece must come to its place or its neighbour
    /// for a mouse to feel it snap; 0 keeps the board's own fixed distance.
    /// </summary>
    public float snapPixels = 12f;

    /// <summary>
    /// The snap and join distance for the board as it is shown: a quarter of a cell, or <paramref name="pixels"/>
    /// on the screen when that is more (a small cell far away), but never more than 45% of a cell, so a piece
    /// never snaps into the place beside its own.
    /// </summary>
    public static float SnapTolerance(float cell, float worldPerPixel, float pixels) =>
        MathF.Min(0.45f * cell, MathF.Max(0.25f * cell, pixels * worldPerPixel));

    private static float SnapTolerance(PuzzleController board, Camera camera, float pixels)
    {
        var size = board.puzzleBounds.Size;
        var cell = MathF.Sqrt(MathF.Max(1e-6f, size.X * size.Y / Math.Max(1, board.pieces.Length)));
        var a = camera.ScreenToWorldPoint(Vector2.Zero);
        var b = camera.ScreenToWorldPoint(new Vector2(100, 0));
        return SnapTolerance(cell, Vector3.Distance(a, b) / 100f, pixels);
    }

    /// <summary>Degrees one wheel notch or key press turns a piece on a board that turns freely (not in steps).</summary>
    public const float FreeTurnStep = 15f;

    /// <summary>Turn steps asked for this frame: Q and the wheel up turn anticlockwise, E and the wheel down clockwise.</summary>
    private static int DesktopTurnSteps(Engine.Input.InputState input)
    {
        var steps = 0;
        foreach (var stroke in input.Strokes)
            if (stroke.Key == Key.Q) steps++;
            else if (stroke.Key == Key.E) steps--;
        if (input.Wheel != 0) steps += Math.Sign(input.Wheel);
        return steps;
    }

    /// <summary>The twist of two fingers since the last frame, in degrees.</summary>
    public float GetRotationDirection()
    {
        var touches = Runtime.Input.Touches.Where(t => t.FingerId != 0).ToArray();
        if (touches.Length < 2) return 0;
        Vector2 a = touches[0].Position, b = touches[1].Position;
        _touch0Old = a - touches[0].DeltaPosition;
        _touch1Old = b - touches[1].DeltaPosition;
        return SignedAngle(a, b) - SignedAngle(_touch0Old, _touch1Old);
    }

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        var a = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        return a * 180f / MathF.PI;
    }

    public void ProcessTimer()
    {
        if (timer <= 0 || gameFinished) return;
        var now = Time.time;
        if (timerTime < now)
        {
            PlayMusic(musicLose, false);
            loseUI?.SetActive(true);
            gameFinished = true;
            return;
        }
        if (timerCounterUI is null) return;
        timerCounterUI.Text = FormatTime(MathF.Abs(now - timerTime));
    }

    /// <summary>Minutes and two-digit seconds, as "4:07".</summary>
    public static string FormatTime(float s)
    {
        var minutes = (int)(s / 60);
        var seconds = (int)(s % 60);
        if (seconds == 60) seconds = 0;
        return minutes + ":" + seconds.ToString("00");
    }

    public void ShowHint()
    {
        if (gameFinished || remainingHints == 0 || puzzle is null) return;
        puzzle.ReturnPiece(-1, -1);
        remainingHints--;
        if (remainingHints == 0) hintCounterUI?.SceneObject.Parent?.SetActive(false);
        if (hintCounterUI is not null) hintCounterUI.Text = remainingHints.ToString();
        PlaySound(soundAssemble);
    }

    public void Pause()
    {
        if (Time.timeScale > 0)
        {
            Time.timeScale = 0;
            pauseUI?.SetActive(true);
        }
        else
        {
            Time.timeScale = 1;
            pauseUI?.SetActive(false);
        }
    }

    public void ResetPuzzle()
    {
        if (puzzle is null) return;
        var n = BoardName;
        Time.timeScale = 0;
        puzzle.ResetProgress(n);
        remainingHints = hintLimit;
        timerTime = Time.time + timer;
        Prefs.setInt(n + "_hints", hintLimit);
        Prefs.setFloat(n + "_timer", timer);
        // The hints are counted again, and the Hint button comes back even when the last round used them all.
        RefreshHints();
        puzzle.DecomposePuzzle(false, null);
        Time.timeScale = 1;
    }

    public void RestartPuzzle()
    {
        if (puzzle is not null)
        {
            Prefs.setString(BoardName, "");
            Prefs.deleteKey(BoardName + PuzzleController.SavedBoardSuffix);
        }
        if (background is not null && !invertRules)
        {
            puzzle?.SetPiecesActive(true);
            if (backgroundTransparency < 1) SetBackgroundAlpha(backgroundTransparency);
        }
        // Whichever panel asked for the new round (won, lost, paused) goes with it.
        winUI?.SetActive(false);
        loseUI?.SetActive(false);
        pauseUI?.SetActive(false);
        PlayMusic(musicMain, true);
        gameFinished = false;
        ResetPuzzle();
    }

    public void Restart()
    {
        Time.timeScale = 1;
        if (puzzle is not null)
        {
            var n = BoardName;
            Prefs.setString(n, "");
            Prefs.deleteKey(n + PuzzleController.SavedBoardSuffix);
            Prefs.setInt(n + "_hints", hintLimit);
            Prefs.setFloat(n + "_timer", timer);
        }
        var scene = SceneObject.Scene;
        Runtime.SceneManager.LoadScene(scene.Name);
    }

    public void LoadLevel(int sceneNumber)
    {
        Time.timeScale = 1;
        Runtime.SceneManager.LoadScene(sceneNumber);
    }

    public void QuitApplication() => Runtime.QuitRequested = true;

    public override void OnDisable()
    {
        Runtime.Services.Get<ICursorConfinement>()?.Keep(false);
        // The board's music ends with the board (the picture list plays its own).
        musicPlayer?.Stop();
        // Leaving the scene, closing the app or choosing another picture keeps the board as it lies.
        if (puzzle is null || puzzle.IsDestroyed || puzzle.pieces.Length == 0) return;
        Save();
        Prefs.save();
    }

    public void Save()
    {
        if (puzzle is null) return;
        var n = BoardName;
        // A board that was won or lost is not kept: chosen again, it is a fresh scatter with the full time.
        if (gameFinished)
        {
            puzzle.ResetProgress(n);
            Prefs.deleteKey(n + "_hints");
            Prefs.deleteKey(n + "_timer");
            return;
        }
        puzzle.SaveProgress(n);
        Prefs.setInt(n + "_hints", remainingHints);
        Prefs.setFloat(n + "_timer", timerTime - Time.time);
    }

    public void SwitchPuzzle(PuzzleController? board, SpriteRenderer? newBackground)
    {
        if (board is not null && board != puzzle) StartPuzzle(board);
        if (newBackground is not null && newBackground != background) PrepareBackground(newBackground);
    }

    public void PrepareBackground(SpriteRenderer? newBackground)
    {
        if (newBackground is null && puzzle is not null && puzzle.SceneObject.Children.Count > 0
            && puzzle.SceneObject.Children[0].CompareTag(PuzzleController.BackgroundTag))
            newBackground = puzzle.SceneObject.Children[0].GetComponent<SpriteRenderer>();
        if (newBackground is null)
        {
            background = null;
            return;
        }
        if (background is not null && background != newBackground && !background.IsDestroyed) background.SceneObject.SetActive(false);
        background = newBackground;
        background.SceneObject.SetActive(true);
        backgroundColor = background.Material.Color;
        if (backgroundTransparency < 1) SetBackgroundAlpha(backgroundTransparency);
    }

    private void SetBackgroundAlpha(float alpha)
    {
        if (background is null) return;
        backgroundColor = backgroundColor with { A = alpha };
        background.Material.Color = backgroundColor;
    }

    public void ShowBackground()
    {
        if (background is null || background.IsDestroyed) return;
        var c = background.Material.Color;
        if (c.A >= 1) return;
        backgroundColor = c with { A = c.A + (1 - c.A) * Time.deltaTime };
        background.Material.Color = backgroundColor;
    }

    // ---- audio ------------------------------------------------------------------------------------

    public void PlaySound(AudioClip? clip)
    {
        if (soundPlayer is null || !soundPlayer.Enabled || clip is null) return;
        soundPlayer.PlayOneShot(clip);
    }

    public void PlayMusic(AudioClip? clip, bool loop)
    {
        if (musicPlayer is null || !musicPlayer.Enabled || clip is null) return;
        musicPlayer.Loop = loop;
        PlayMusic(clip);
    }

    public void PlayMusic(AudioClip? clip)
    {
        if (musicPlayer is null || !musicPlayer.Enabled || clip is null) return;
        musicPlayer.Clip = clip;
        musicPlayer.Play();
    }

    public void SetMusicActive(bool on)
    {
        if (AudioSwitch.Set(Prefs, AudioSwitch.MusicKey, musicPlayer, musicToggleUI, on)) PlayMusic(musicMain, true);
    }

    public void SetSoundActive(bool on) => AudioSwitch.Set(Prefs, AudioSwitch.SoundKey, soundPlayer, soundToggleUI, on);

    public void LoadAudioActivity()
    {
        AudioSwitch.Load(Prefs, AudioSwitch.MusicKey, musicPlayer, musicToggleUI);
        AudioSwitch.Load(Prefs, AudioSwitch.SoundKey, soundPlayer, soundToggleUI);
    }

    // ---- framing controls -------------------------------------------------------------------------

    public void AlignCameraWithBackground(float sizeTuner)
    {
        if (cameraScript is null || gameCamera is null || background is null) return;
        cameraScript.Enabled = false;
        var r = gameCamera.Aspect;
        var w = background.Bounds.Size.X;
        gameCamera.OrthographicSize = r > 1 ? w / (2 * r) + sizeTuner : w - r + sizeTuner;
        cameraScript.ReturnCamera(false);
        cameraScript.initialZoom = gameCamera.OrthographicSize;
        cameraScript.Enabled = true;
    }

    public void AdjustBackground()
    {
        if (background is null || puzzle is null) return;
        var bg = background.SceneObject;
        bg.SetParent(puzzle.SceneObject, keepWorldPose: true);
        bg.Transform.SetAsFirstSibling();
        bg.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        var boardRotation = puzzle.Transform.Rotation;
        puzzle.Transform.LocalRotation = Quaternion.Identity;
        bg.Transform.LocalRotation = Quaternion.Identity;
        bg.Transform.LocalScale = Vector3.One;
        var own = background.Bounds;
        var b = puzzle.puzzleBounds;
        if (own.Size.X > 0 && own.Size.Y > 0)
            bg.Transform.LocalScale = new Vector3(b.Size.X / own.Size.X, b.Size.Y / own.Size.Y, 1);
        own = background.Bounds;
        if (MathF.Abs(own.Min.X - b.Min.X) > 1 || MathF.Abs(own.Max.Y - b.Max.Y) > 1)
            bg.Transform.LocalPosition += new Vector3(-own.Size.X / 2, own.Size.Y / 2, 0);
        puzzle.Transform.LocalRotation = boardRotation;
    }
}
