using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The server's puzzle pictures: asks how many hunts the player has completed and for the picture list,
/// fills the list (one playable row per completed hunt, the rest locked), and cuts and starts the picture
/// a row asks for. Lives on "Main Camera", where the rows find it.
/// </summary>
public sealed class RuntimeGeneration : Component
{
    public const string CompletedKey = "completeHuntsSoFar";
    public const string ListKey = "puzzleImages";

    public SceneObject? selectPanel;
    public SceneObject? loadingText;
    public puzzleRowSpawn? puzzleSpawner;
    public bool generateBackground = true;
    public bool clearOldSaves = true;
    public string pathToImage = "";
    public PuzzleGenerator_Runtime? puzzleGenerator;
    public GameController? gameController;
    public Label? rows, cols;
    public string sql = "";
    public Button? shuffleButton;
    /// <summary>Cut each picture and size the same way every time, so a saved board comes back with its own pieces.</summary>
    public bool stableCuts;

    /// <summary>The game server's address (scripts below it) and the portal's (pictures below jigsaw/).</summary>
    public string serverBase = "", portalBase = "";

    /// <summary>Raised with the new board after it is made and before the game controller starts it.</summary>
    public Action<PuzzleController>? puzzleReady;

    public PreferenceStore? preferences;
    private PreferenceStore Prefs => preferences ??= PreferenceStore.Current;

    private int _generation;

    /// <summary>Whether the last attempt to fetch the list failed on the network (the list then stays empty).</summary>
    public bool listFailed;
    /// <summary>Whether the picture list has arrived and its rows were made.</summary>
    public bool listLoaded;

    /// <summary>Raised when the list is asked for again, has failed, or has arrived with its rows.</summary>
    public event Action? ListChanged;

    public override async void Start()
    {
        // Opened straight from the command line, the scene can come before the app's own server is up: the list
        // waits for it (a server that could not start is asked all the same, and the list says it is unreachable).
        if (await ownServer.waitFor(this, orFailure: true)) LoadList();
    }

    /// <summary>Asks the server for the count and the pictures (at start, and when the player tries again).</summary>
    public void LoadList()
    {
        listFailed = false;
        listLoaded = false;
        puzzleSpawner?.clearStage();
        ListChanged?.Invoke();
        var username = Prefs.getString(corePrefs.Username, "error");
        _ = sqlRequest(Scripts.GetCompletedHuntsNumber, username, "getNumberOfCompletedHunts");
    }

    public async Task sqlRequest(string url, string sql, string flag)
    {
        if (Runtime.Services.Get<IHttpGateway>() is null)
        {
            Log.Warning("the puzzle list needs the game server, and none is set");
            return;
        }
        var lifetime = Lifetime;
        var reply = await ServerRequest.Send(this, serverBase + url, FormFields.Sql, sql);
        if (reply is null)
        {
            // The failure is in the log already ("Error While Sending: ..."); the list says so too.
            if (lifetime.IsCancellationRequested) return;
            listFailed = true;
            ListChanged?.Invoke();
            return;
        }
        switch (flag)
        {
            case "getNumberOfCompletedHunts":
                Prefs.setString(CompletedKey, reply);
                this.sql = PuzzleTemplates.PuzzleImages.Compose();
                _ = sqlRequest(Scripts.SelectSql, this.sql, "getPuzzleImages");
                break;
            case "getPuzzleImages":
                Prefs.setString(ListKey, reply);
                puzzleSpawner?.multiSpawn();
                listLoaded = true;
                ListChanged?.Invoke();
                break;
        }
    }

    /// <summary>Address of a puzzle picture by its name.</summary>
    public string PictureAddress(string name) => portalBase + "jigsaw/" + name + ".JPG";

    public void GeneratePuzzle(string name)
    {
        loadingText?.SetActive(true);
        if (puzzleGenerator is null || gameController is null)
        {
            Log.Warning("Please assign <i>puzzleGenerator</i> and <i>gameController</i> to " + Name + " <b>RuntimeGenerator</b>");
            return;
        }
        pathToImage = PictureAddress(name);
        gameController.Enabled = false;
        if (gameController.puzzle is { IsDestroyed: false } old) SceneObject.Destroy(old.SceneObject);
        if (gameController.background is { IsDestroyed: false } bg) SceneObject.Destroy(bg.SceneObject);
        gameController.puzzle = null;
        gameController.background = null;
        if (stableCuts)
            puzzleGenerator.seed = StableSeed(name + "_" + Math.Clamp(puzzleGenerator.cols, 2, 35) + "x" + Math.Clamp(puzzleGenerator.rows, 2, 35));
        puzzleGenerator.CreateFromExternalImage(pathToImage);
        _ = StartPuzzleWhenReady(++_generation);
    }

    public async Task StartPuzzleWhenReady(int generation = 0)
    {
        selectPanel?.SetActive(false);
        var generator = puzzleGenerator!;
        var token = Lifetime;
        await Wait.Until(() => generator.puzzle is not null || (generation != 0 && generation != _generation), token);
        if (generation != 0 && generation != _generation) return; // a later choice took over
        var board = generator.puzzle!;
        var n = board.Name;
        if (clearOldSaves)
        {
            Prefs.deleteKey(n);
            Prefs.deleteKey(n + PuzzleController.SavedBoardSuffix);
        }
        var gc = gameController!;
        gc.puzzle = board;
        if (generateBackground)
            gc.background = board.GenerateBackground(generator.GetSourceImage(), true, generator.anchoring == PuzzleAnchor.Center);
        puzzleReady?.Invoke(board);
        gc.Enabled = true;
        loadingText?.SetActive(false);
        if (shuffleButton is not null)
        {
            shuffleButton.OnClick.RemoveListener(ShuffleCurrent);
            shuffleButton.OnClick.AddListener(ShuffleCurrent);
        }
    }

    /// <summary>A seed that depends only on the text (FNV-1a), the same on every run and machine.</summary>
    public static int StableSeed(string text)
    {
        var h = 2166136261u;
        foreach (var ch in text) { h ^= ch; h *= 16777619u; }
        return (int)(h & 0x7fffffff);
    }

    private void ShuffleCurrent() => puzzleGenerator?.puzzle?.ShufflePuzzle();

    public void SetRows(float amount)
    {
        if (puzzleGenerator is null) return;
        puzzleGenerator.rows = (int)amount;
        if (rows is not null) rows.Text = puzzleGenerator.rows.ToString();
    }

    public void SetCols(float amount)
    {
        if (puzzleGenerator is null) return;
        puzzleGenerator.cols = (int)amount;
        if (cols is not null) cols.Text = puzzleGenerator.cols.ToString();
    }
}
