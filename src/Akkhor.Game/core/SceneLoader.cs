using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Game.Net;

namespace Akkhor.Game.Core;

/// <summary>
/// Swaps the one content scene over the boot scene behind a full-screen loading screen with a
/// progress bar and a percentage, and warms up the writing-compare service once per run.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    public const int HomeSceneIndex = GameScenes.Home;

    private static readonly WorldSlot<SceneLoader?> _instance = new();
    public static SceneLoader? instance { get => _instance.Value; set => _instance.Value = value; }

    public GameObject? loadingScreen;
    public Image? progressFill;
    public Text? progressionAmountText;
    public GameObject? KWDLoading;
    public GameObject? PIPPLoading;
    public int sceneIndex;
    public float progressAmount;
    public bool imgCompareIntialized;
    public List<AsyncOperation> scenesLoading = new();

    protected override void Awake() => ClaimSingleInstance(_instance);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        LoadHomeScene("");
        StartRoutine(InitializedComapreImage());
    }

    /// <summary>Back to (or first load of) the home scene, opened on <paramref name="TargetCanvas"/> ("", "SelectLevel", "SelectStage").</summary>
    public void LoadHomeScene(string TargetCanvas)
    {
        loadingScreen?.SetActive(true);
        KWDLoading?.SetActive(true);
        PIPPLoading?.SetActive(false);
        sceneIndex = StoredPrefs.GetInt(PrefKeys.SceneIndex);
        StoredPrefs.SetString(PrefKeys.Canvas, TargetCanvas ?? "");

        var scenes = GameObject.World.Scenes;
        var ops = new List<AsyncOperation>();
        // Every content scene goes: a stage opened by "Next" may be the only scene left.
        foreach (var scene in scenes.Loaded.ToArray())
            if (scene.BuildIndex != GameScenes.Boot) ops.Add(scenes.UnloadSceneAsync(scene));
        ops.Add(scenes.LoadSceneAsync(HomeSceneIndex, LoadSceneMode.Additive));
        // Not part of scenesLoading: the screen goes once the home scene is in.
        StartRoutine(HideAfterHomeLoad(ops));
    }

    /// <summary>Replaces the content scene <paramref name="unloadSceneIndex"/> with the one stored under "SceneIndex".</summary>
    public void LoadStageScene(int unloadSceneIndex)
    {
        sceneIndex = StoredPrefs.GetInt(PrefKeys.SceneIndex);
        var scenes = GameObject.World.Scenes;
        if (!scenes.IsRegistered(sceneIndex))
        {
            // A stage whose scene is not built yet: back to the stage list rather than an empty screen.
            Log.Error($"scene loader: no scene with build index {sceneIndex}; going home");
            LoadHomeScene(PrefKeys.CanvasSelectStage);
            return;
        }
        loadingScreen?.SetActive(true);
        bool maker = sceneIndex <= GameScenes.Lesson;
        KWDLoading?.SetActive(maker);
        PIPPLoading?.SetActive(!maker);

        scenesLoading.Add(scenes.UnloadSceneAsync(unloadSceneIndex));
        scenesLoading.Add(scenes.LoadSceneAsync(sceneIndex, LoadSceneMode.Additive));
        StartRoutine(GetSceneLoadProgress());
    }

    /// <summary>Shows the progress of the pending swap each frame; hides the loading screen when it is done.</summary>
    public IEnumerator GetSceneLoadProgress()
    {
        // Indexed: a second swap may append operations while this walks the list.
        for (int i = 0; i < scenesLoading.Count; i++)
        {
            while (i < scenesLoading.Count && !scenesLoading[i].isDone)
            {
                yield return null;
                float sum = 0;
                foreach (var op in scenesLoading) sum += op.progress;
                if (scenesLoading.Count > 0) ShowProgress(sum / scenesLoading.Count);
            }
        }
        for (int i = scenesLoading.Count - 1; i >= 0; i--) scenesLoading.RemoveAt(i);
        loadingScreen?.SetActive(false);
    }

    /// <summary>Sets <see cref="progressAmount"/>, the bar (empty up to one half, full above) and the percentage text.</summary>
    public void ShowProgress(float amount)
    {
        progressAmount = amount;
        if (progressFill != null) progressFill.fillAmount = MathF.Round(amount, MidpointRounding.ToEven);
        if (progressionAmountText != null)
            progressionAmountText.text = ((int)MathF.Round(amount * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    private IEnumerator HideAfterHomeLoad(List<AsyncOperation> ops)
    {
        while (ops.Any(o => !o.isDone))
        {
            yield return null;
            if (scenesLoading.Count == 0) ShowProgress(ops.Sum(o => o.progress) / ops.Count);
        }
        // A stage swap started meanwhile hides the screen itself.
        if (scenesLoading.Count == 0) loadingScreen?.SetActive(false);
    }

    /// <summary>One empty POST to the compare service so its first real comparison is quick.</summary>
    public IEnumerator InitializedComapreImage()
    {
        if (imgCompareIntialized) yield break;
        var request = WebRequest.PostForm(Settings.VersionBaseUrl + "/compare", []);
        request.SetRequestHeader(ApiRequest.CompareKeyHeader, Settings.CompareKey);
        request.Timeout = Settings.RequestTimeoutSeconds;
        yield return request.Send();
        if (request.result == WebRequest.Result.ConnectionError) Log.Info(request.error ?? "");
        else Log.Info("image compare connected");
        imgCompareIntialized = true;
    }
}
