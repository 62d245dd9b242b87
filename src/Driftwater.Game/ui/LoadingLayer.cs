using System.Collections;
using System.Globalization;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// The loading screen between the launch images and the game. Once shown (from scene data) it fades in
/// over half a second, preloads the resource folders "Prefab", "Datas", "Language" and "Sounds", then
/// loads the scene "game" in the background with its activation held back. Its bar and percentage
/// label move by exactly one percent per frame toward the real progress — the first half for the
/// folders, the second for the scene — and the game scene replaces it when the display reaches 100 %.
/// A scene that cannot be loaded (a damaged or refused file) stops the display where it is and shows why,
/// naming the file, in the failure label; the error is logged as well, so the program ends with exit code 1.
/// </summary>
/// <remarks>
/// The display never moves backward and never leads the real progress; it lags it by at least one frame
/// per percent, so the screen lasts at least 100 frames after the fade-in. Assets loaded here stay loaded
/// for the rest of the run: the host's resource cache keeps every loaded asset across scene changes.
/// </remarks>
public sealed class LoadingLayer : Behaviour
{
    /// <summary>The scene the loading layer loads.</summary>
    public const string GameScene = "game";

    /// <summary>Shows the percentage; may be absent.</summary>
    public Label? _loadingPersenterText;

    /// <summary>The progress bar; may be absent.</summary>
    public Image? _loadingBar;

    /// <summary>Shown, with why, when the game scene cannot be loaded; may be absent.</summary>
    public Label? _failureText;

    /// <summary>Shown behind the failure text; may be absent.</summary>
    public Image? _failureBacking;

    /// <summary>The longest line of the failure text, in characters, before it breaks at a space or a slash.</summary>
    private const int FailureLineLength = 40;

    /// <summary>Shares of the load steps (0) and of the scene load (1) in the 100 %.</summary>
    [AuthoringRange(2, 2)]
    [Authored] private float[] weight = [0.5f, 0.5f];

    private int _iDisplayProgress;
    private int _iAssetDataCount = 5;
    private int _iNowLoadAssetIndex;

    /// <summary>Starts the background load of a scene with its activation held back; tests script one instead.</summary>
    internal Func<string, ISceneLoad>? StartSceneLoad;

    /// <summary>A scene loading in the background as the layer reads it.</summary>
    internal interface ISceneLoad
    {
        /// <summary>0 to 1; stops at 0.9 until activation is allowed.</summary>
        float Progress { get; }

        /// <summary>Why the load failed (naming the file), or null while it has not.</summary>
        string? Error { get; }

        /// <summary>Lets the scene replace the current one once it is ready.</summary>
        void AllowActivation();
    }

    /// <summary>The percentage on display, 0 to 100.</summary>
    internal int DisplayProgress => _iDisplayProgress;

    /// <summary>Fades the layer in over half a second, then starts loading.</summary>
    public void Show()
    {
        var fade = SceneObject.AddComponent<UIActionFade>();
        fade.FadeIn(0f, 0.5f);
        fade.SetActionFinishFunc(OnFinishShow);
        fade.Run();
    }

    private void OnFinishShow(UIActionFade.UIFadeType fadeType) => StartRoutine(StartLoadScene(GameScene));

    private void RefreshPersent(int progress)
    {
        if (_loadingBar is not null)
        {
            _loadingBar.FillAmount = progress * 0.01f;
        }

        if (_loadingPersenterText is not null)
        {
            _loadingPersenterText.Text = progress.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>Runs the next load step; true once every step has run.</summary>
    private bool LoadAsset()
    {
        switch (_iNowLoadAssetIndex)
        {
            case 0:
                LoadFolder<SceneObject>("Prefab");
                break;
            case 1:
                LoadFolder<TextAsset>("Datas");
                break;
            case 2:
                LoadFolder<TextAsset>("Language");
                break;
            case 3:
                LoadFolder<AudioClip>("Sounds");
                break;
        }

        _iNowLoadAssetIndex++;
        return _iNowLoadAssetIndex == _iAssetDataCount;
    }

    /// <summary>Loads every asset of one type in a folder; a missing or empty folder loads nothing.</summary>
    /// <remarks>Loaded assets stay in the host's cache, which outlives every scene, so nothing more marks them.</remarks>
    private void LoadFolder<T>(string folder) where T : class => Host.Resources.LoadAll<T>(folder);

    private IEnumerator StartLoadScene(string sceneName)
    {
        var assets = 0;
        var scene = 0;
        while (true)
        {
            var done = LoadAsset();
            assets = (int)((float)_iNowLoadAssetIndex / _iAssetDataCount * 100f * weight[0]);
            while (_iDisplayProgress < assets + scene)
            {
                yield return DisplayStep();
            }

            if (done)
            {
                break;
            }

            yield return Wait.EndOfFrame;
        }

        var load = (StartSceneLoad ?? HostSceneLoad.Start(this))(sceneName);
        while (load.Progress < 0.9f)
        {
            if (load.Error is { } error)
            {
                ShowFailure(error);
                yield break;
            }

            scene = (int)(load.Progress * 100f * weight[1]);
            var stepped = false;
            while (_iDisplayProgress < assets + scene)
            {
                stepped = true;
                yield return DisplayStep();
            }

            if (!stepped)
            {
                yield return Wait.EndOfFrame;
            }
        }

        scene = (int)(weight[1] * 100f);
        while (_iDisplayProgress < assets + scene)
        {
            yield return DisplayStep();
        }

        load.AllowActivation();

        // The scene replaces this one (and this routine with it) at the end of a frame, unless it cannot be
        // made: a file that parsed may still name a field of the wrong type or an unknown component.
        while (load.Error is null)
        {
            yield return Wait.EndOfFrame;
        }

        ShowFailure(load.Error);
    }

    private void ShowFailure(string error)
    {
        _failureBacking?.SceneObject.SetActive(true);
        if (_failureText is null)
        {
            return;
        }

        GameLanguage.EnsureLoaded(Host);
        _failureText.Text = GameLanguage.Text("load_failed") + "\n" + Wrap(error, FailureLineLength)
            + "\n\n" + GameLanguage.Text("load_failed_mend");
        _failureText.SceneObject.SetActive(true);
    }

    /// <summary>Breaks a message into lines of at most <paramref name="length"/> characters where it can: after a space or a slash.</summary>
    internal static string Wrap(string text, int length)
    {
        var lines = new List<string>();
        var rest = text.Trim();
        while (rest.Length > length)
        {
            var cut = rest.LastIndexOfAny([' ', '/'], length - 1);
            cut = cut <= 0 ? length : cut + 1;
            lines.Add(rest[..cut].TrimEnd());
            rest = rest[cut..].TrimStart();
        }

        lines.Add(rest);
        return string.Join('\n', lines);
    }

    /// <summary>One percent more on display; the caller then waits for the end of the frame.</summary>
    private object DisplayStep()
    {
        _iDisplayProgress++;
        RefreshPersent(_iDisplayProgress);
        return Wait.EndOfFrame;
    }

    /// <summary>The host's background scene load.</summary>
    private sealed class HostSceneLoad(SceneLoadOperation operation) : ISceneLoad
    {
        public float Progress => operation.Progress;

        public string? Error => operation.Error?.Message;

        public static Func<string, ISceneLoad> Start(Behaviour owner) => name =>
        {
            var operation = owner.Host.Scenes.LoadAsync(name);
            operation.AllowActivation = false;
            return new HostSceneLoad(operation);
        };

        public void AllowActivation() => operation.AllowActivation = true;
    }
}
