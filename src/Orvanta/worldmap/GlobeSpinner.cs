using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The lucky-globe bonus scene: the player flicks the globe; while it spins fast enough, gifts pop
/// off its surface at random intervals, picked by weight, and the player taps them to collect
/// what each pays. When the spin has died down and the collect time is over, the exit screen
/// leads back to the world map.
/// </summary>
public class GlobeSpinner : SceneComponent, IPointerColliderHandler
{
    public enum RotatorState
    {
        idle = 0,
        spawning = 1,
        coolingDown = 2,
        stopped = 3,
        exitWindowShown = 4,
        exitingScene = 5,
    }

    /// <summary>One kind of gift: its template, how often it is picked, and what collecting it pays.</summary>
    [Serializable]
    public class RotationGift
    {
        public ObjectTemplate? prefab;
        public float weight = 1f;
        public OVResource.Type reward = OVResource.Type.INVALID;
        public int amount;
    }

    public const string MapScene = "world_map_test";
    public const string BlendProperty = "_Blend";
    public const string MasterAlphaProperty = "_MasterAlpha";

    public static GlobeSpinner? instance;

    public SceneObject? debugStartButton;
    public SceneObject? earthBase;
    public SceneTransform? giftHolder;
    public SceneObject? exitScreen;
    public SceneObject? loadingScreen;
    public SceneObject? whooshObject;
    public SceneObject? fingerSpinHud;
    public SceneObject? collectCoinsHud;
    /// <summary>Where the collected total is written on the exit screen.</summary>
    public UiText? collectedText;
    /// <summary>Canvas for the texts that float up from a collected gift.</summary>
    public SceneObject? rewardTextParent;

    public Vec3 touchXSensitivity = new(0f, 0.1f, 0f);
    public Vec3 touchYSensitivity = Vec3.zero;
    public float lerpFreeRun = 5f;
    public float lerpTouch = 30f;
    public Vec2 minMaxBlendSpeed = new(10f, 100f);
    public float minimumRotationSpeedToSpawnGifts = 50f;
    public Vec2 minMaxSpawnRate = new(0.25f, 2f);
    public float spinTimeout = 15f;
    public float collectTimeout = 10f;
    public int maxGifts = 10;
    /// <summary>Colour of a reward's floating text, by resource number (environment, society, economy, superpower).</summary>
    public ColorF[] rewardColors =
    {
        new(0.16f, 0.62f, 0.56f, 1f), new(0.91f, 0.44f, 0.32f, 1f), new(0.91f, 0.77f, 0.42f, 1f), new(0.96f, 0.64f, 0.38f, 1f),
    };
    /// <summary>Seconds of the camera's zoom before the map loads when no loading screen is set.</summary>
    public float exitLoadDelay = 1f;

    /// <summary>The gift kinds; a gift table, when set and readable, replaces them at start.</summary>
    public RotationGift[] gifts = Array.Empty<RotationGift>();
    /// <summary>Table of gift kinds, weights and rewards ("Config/GlobeGifts").</summary>
    public string giftTable = "";

    [NonSerialized] public List<float> giftWeights = new();
    [NonSerialized] public float totalWeights;
    [NonSerialized] public float spawnStartTime;
    [NonSerialized] public float globeRadius;
    [NonSerialized] public float crossFadeValue;
    [NonSerialized] public RenderComponent? earthRenderer;
    [NonSerialized] public RenderComponent? whooshRenderer;
    [NonSerialized] public SoundHandle? spinningSound;
    [NonSerialized] public RotatorState rotatorState = RotatorState.idle;
    [NonSerialized] public bool enoughSpeed;
    [NonSerialized] public Vec3 currentRotationSpeed;
    [NonSerialized] public Vec3 oldMousePos;
    [NonSerialized] public bool grabbed;
    /// <summary>What the collected gifts paid so far, by resource.</summary>
    [NonSerialized] public readonly Dictionary<OVResource.Type, int> collected = new();

    [NonSerialized] float whooshAlpha = 1f;

    /// <summary>Random numbers of the scene (seedable for tests).</summary>
    public static RandomSource Random => RandomSource.Shared;

    static float T => FrameClock.Current.time;

    protected override void onStart()
    {
        if (debugStartButton != null && !GameEngine.developmentBuild()) debugStartButton.SetActive(false);
        instance = this;
        spawnStartTime = T;

        if (earthBase != null && earthBase.transform.childCount > 0)
        {
            var model = earthBase.transform.GetChild(0).sceneObject;
            var mesh = model.GetComponent<MeshRenderer>()?.sharedMesh;
            if (mesh != null) globeRadius = mesh.bounds.max.x * model.transform.lossyScale.x;
            earthRenderer = model.GetComponent<RenderComponent>();
            if (whooshObject != null) whooshRenderer = whooshObject.GetComponent<RenderComponent>();
            if (whooshRenderer != null && whooshRenderer.sharedMaterial != null) whooshAlpha = whooshRenderer.material.color.a;
        }

        if (giftTable.Length > 0) readGiftTable(giftTable);
        giftWeights = gifts.Select(g => g.weight).ToList();
        totalWeights = giftWeights.Sum();

        // The resources are stored as they are collected, so they start from what was stored.
        if (ResourceManager.instance != null) LoadSave.load_resources();

        if (earthBase != null) earthBase.transform.localRotation = Quat.Euler(0f, Random.Range(0f, 360f), 0f);
        Log.Info($"GlobeSpinner: {gifts.Length} gift kinds, globe radius {globeRadius:0.00}");
        if (collectCoinsHud != null) collectCoinsHud.SetActive(false);
        if (exitScreen != null) exitScreen.SetActive(false);
        if (fingerSpinHud != null) fingerSpinHud.SetActive(true);
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
        if (spinningSound != null) spinningSound.Stop();
    }

    /// <summary>Replaces the gift kinds by the table's rows; a missing or empty table keeps the scene's kinds.</summary>
    public void readGiftTable(string path)
    {
        var text = AssetLibrary.LoadText(path);
        if (text == null) return;
        var list = new List<RotationGift>();
        var rows = JsonParser.ParseRows(text, path);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            string prefabPath = "", rewardName = "";
            float weight = 1f;
            int amount = 0;
            OVUtil.TryGetString(row, "Gift", ref prefabPath);
            OVUtil.TryGetFloat(row, "Weight", ref weight);
            OVUtil.TryGetString(row, "Reward", ref rewardName);
            OVUtil.TryGetInt(row, "Amount", ref amount);
            var prefab = prefabPath.Length > 0 ? AssetLibrary.LoadTemplate(prefabPath) : null;
            if (prefab == null || !(weight >= 0f) || float.IsInfinity(weight))
            {
                Log.Error($"GlobeSpinner: {path} row {i + 1}: gift \"{prefabPath}\" with weight {weight} cannot be used; skipped");
                continue;
            }
            var pillar = Pillar.Planet;
            var reward = PillarNames.TryGetPillar(rewardName, ref pillar) ? pillar.ToResourceType() : OVResource.getTypeFromString(rewardName);
            if (reward == OVResource.Type.INVALID && rewardName.Length > 0)
                Log.Error($"GlobeSpinner: {path} row {i + 1}: unknown reward \"{rewardName}\"; the gift pays nothing");
            list.Add(new RotationGift { prefab = prefab, weight = weight, reward = reward, amount = System.Math.Max(0, amount) });
        }
        if (list.Count == 0)
        {
            Log.Error($"GlobeSpinner: {path} has no usable gift; the scene's gifts stay");
            return;
        }
        gifts = list.ToArray();
    }

    /// <summary>Index of the kind drawn by r in [0, total]: the first kind with s &lt;= r &lt; s + weight; -1 for r at the total.</summary>
    public int pickGift(float r)
    {
        float s = 0f;
        for (int i = 0; i < giftWeights.Count; i++)
        {
            if (s <= r && r < s + giftWeights[i]) return i;
            s += giftWeights[i];
        }
        return -1;
    }

    /// <summary>Gifts alive under the holder.</summary>
    public int giftCount => giftHolder != null ? giftHolder.childCount : 0;

    // ---- pointer on the globe ----

    public void onPointerDown()
    {
        var p = PrimaryPointer.Read(RawInput.Current).position;
        oldMousePos = new Vec3(p.x, p.y, 0f);
        if (rotatorState == RotatorState.idle) grabbed = true;
    }

    public void onPointerDrag()
    {
        if (!grabbed) return;
        var p = PrimaryPointer.Read(RawInput.Current).position;
        var pos = new Vec3(p.x, p.y, 0f);
        var d = pos - oldMousePos;
        currentRotationSpeed += d.x * touchXSensitivity + d.y * touchYSensitivity;
        oldMousePos = pos;
    }

    public void onPointerUp() => grabbed = false;

    // ---- the frame ----

    protected override void onFrame()
    {
        float t = T;
        float dt = FrameClock.Current.deltaTime;

        if (rotatorState == RotatorState.idle && t - spawnStartTime >= spinTimeout)
        {
            currentRotationSpeed.y = Random.Range(2f * minimumRotationSpeedToSpawnGifts, 3f * minimumRotationSpeedToSpawnGifts);
            grabbed = false;
        }

        if (earthBase != null) earthBase.transform.Rotate(currentRotationSpeed * dt);

        float spin = MathF.Abs(currentRotationSpeed.y);
        enoughSpeed = !grabbed && spin >= minimumRotationSpeedToSpawnGifts;

        if (rotatorState == RotatorState.idle && enoughSpeed)
        {
            rotatorState = RotatorState.spawning;
            spawnStartTime = t;
            var collider = GetComponent<BoxCollider>();
            if (collider != null) collider.enabled = false;
            if (fingerSpinHud != null) fingerSpinHud.SetActive(false);
            if (collectCoinsHud != null) collectCoinsHud.SetActive(true);
            SoundService.Play("Ruzez Ureru/Spin start");
            spinningSound = SoundService.PlayLooped("Ruzez Ureru/Spin looped");
        }

        if (spinningSound != null) spinningSound.pitch = spin / 250f;

        if (rotatorState == RotatorState.spawning)
        {
            if (enoughSpeed)
            {
                if (t >= spawnStartTime && giftCount < maxGifts)
                {
                    if (gifts.Length > 0)
                    {
                        int kind = pickGift(Random.Range(0f, totalWeights));
                        if (kind >= 0) spawnGift(gifts[kind]);
                    }
                    if (giftCount < maxGifts) spawnStartTime = t + Random.Range(minMaxSpawnRate.x, minMaxSpawnRate.y);
                    else rotatorState = RotatorState.coolingDown;
                }
            }
            else if (!grabbed)
            {
                rotatorState = RotatorState.coolingDown;
                SoundService.Play("Ruzez Ureru/Spin cooldown");
            }
        }

        updateBlur(spin);

        float f = FMath.Clamp01((grabbed ? lerpTouch : lerpFreeRun) * dt);
        currentRotationSpeed = Vec3.Lerp(currentRotationSpeed, Vec3.zero, f);
        if (MathF.Abs(currentRotationSpeed.x) < 0.001f) currentRotationSpeed.x = 0f;
        if (MathF.Abs(currentRotationSpeed.y) < 0.001f) currentRotationSpeed.y = 0f;
        if (MathF.Abs(currentRotationSpeed.z) < 0.001f) currentRotationSpeed.z = 0f;

        if (rotatorState == RotatorState.coolingDown && (MathF.Abs(currentRotationSpeed.y) <= 20f || giftCount == 0))
        {
            if (spinningSound != null) spinningSound.Stop();
            spinningSound = null;
            rotatorState = RotatorState.stopped;
            spawnStartTime = t;
        }

        if (rotatorState == RotatorState.stopped && (giftCount == 0 || t - spawnStartTime >= collectTimeout))
        {
            if (collectCoinsHud != null) collectCoinsHud.SetActive(false);
            showCollected();
            if (exitScreen != null) exitScreen.SetActive(true);
            rotatorState = RotatorState.exitWindowShown;
            SoundService.Play("Ruzez Ureru/Tap to continue");
        }
    }

    void updateBlur(float spin)
    {
        if (earthRenderer == null) return;
        crossFadeValue = grabbed ? 0f : FMath.Clamp((spin - minMaxBlendSpeed.x) / (minMaxBlendSpeed.y - minMaxBlendSpeed.x), 0.01f, 0.99f);
        earthRenderer.material.SetFloat(BlendProperty, crossFadeValue);
        if (whooshRenderer == null) return;
        var shell = whooshRenderer.material;
        shell.SetFloat(MasterAlphaProperty, crossFadeValue);
        // Our shaders take transparency from the colour: the shell shows as the spin blurs the globe.
        var c = shell.color;
        shell.color = new ColorF(c.r, c.g, c.b, whooshAlpha * crossFadeValue);
    }

    /// <summary>Clones a gift kind under the holder, on the globe's surface where its launch points.</summary>
    public GiftController? spawnGift(RotationGift kind)
    {
        if (kind.prefab == null || giftHolder == null) return null;
        var clone = kind.prefab.Instantiate(giftHolder, false);
        var gift = clone.GetComponent<GiftController>();
        if (gift != null)
        {
            gift.reward = kind.reward;
            gift.amount = kind.amount;
            var offset = Quat.AngleAxis(-90f, Vec3.right) * gift.startDirection.normalized * globeRadius;
            clone.transform.Translate(offset, Space.World);
        }
        clone.name = (kind.prefab.name ?? "Gift").Replace("(Clone)", "") + " " + giftHolder.childCount;
        SoundService.Play("Ruzez Ureru/Gift spawn");
        return gift;
    }

    /// <summary>A gift was tapped: its reward is paid and stored at once, and floats up from where it was.</summary>
    public void giftCollected(GiftController gift)
    {
        if (gift.reward == OVResource.Type.INVALID || gift.amount <= 0) return;
        collected[gift.reward] = collected.GetValueOrDefault(gift.reward) + gift.amount;
        Log.Info($"GlobeSpinner: collected {gift.name}: {gift.reward} +{gift.amount}");
        var resources = ResourceManager.instance;
        if (resources != null)
        {
            resources.setResourceDelta(gift.reward, gift.amount, "lucky_globe", ResourceManager.GA_itemType.Reward, false);
            LoadSave.resource_changed();
        }
        else
        {
            Log.Error("GlobeSpinner: no resource manager in the scene; the gift's reward is not stored");
        }
        FlyingText.start("+" + gift.amount + " " + rewardName(gift.reward), gift.transform.position, rewardColor(gift.reward), rewardTextParent, 1f);
    }

    ColorF rewardColor(OVResource.Type type)
    {
        int i = (int)type;
        return i >= 0 && i < rewardColors.Length ? rewardColors[i] : ColorF.white;
    }

    static string rewardName(OVResource.Type type) => Localizer.Current.Translate("Globe/Reward/" + type);

    void showCollected()
    {
        if (collectedText == null) return;
        var parts = new List<string>();
        foreach (var type in new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower })
            if (collected.TryGetValue(type, out int n) && n > 0) parts.Add("+" + n + " " + rewardName(type));
        collectedText.text = parts.Count == 0
            ? Localizer.Current.Translate("Globe/Nothing collected")
            : string.Format(Localizer.Current.Translate("Globe/Collected"), string.Join(", ", parts));
    }

    // ---- leaving ----

    /// <summary>The exit screen's button: zoom into the globe and go back to the world map.</summary>
    public void exitConfirmed()
    {
        if (rotatorState == RotatorState.exitingScene) return;
        if (exitScreen != null) exitScreen.SetActive(false);
        rotatorState = RotatorState.exitingScene;
        var baseAnimator = earthBase != null ? earthBase.GetComponentInChildren<StateAnimator>() : null;
        if (baseAnimator != null) baseAnimator.enabled = false;
        var cam = SceneCamera.main;
        var camAnimator = cam != null ? cam.sceneObject.GetComponentInChildren<StateAnimator>() : null;
        if (camAnimator != null) camAnimator.SetTrigger("Zoom In");
        if (loadingScreen != null) loadingScreen.SendMessage("startFadeIn");
        else StartRoutine(LoadMapAfterZoom());
        SoundService.Play("Ruzez Ureru/Exit confirmed");
        SoundService.Play("Ruzez Ureru/Zoom in");
        if (SoundService.HasPlaylists) SoundService.FadePlaylistVolume(0f, 0.7f);
    }

    // Without a loading screen nothing else would ever leave the scene.
    IEnumerator LoadMapAfterZoom()
    {
        yield return Routine.Seconds(exitLoadDelay);
        var switcher = TargetFpsAndQuit.instance;
        if (switcher != null) switcher.loadMap();
        else SceneLoader.LoadScene(MapScene);
    }

    /// <summary>The development shortcut: leave at once.</summary>
    public void debugStart() => exitConfirmed();

    /// <summary>The end of the camera's zoom: the globe's music stops, ready for the map's.</summary>
    public void cameraAnimCallback()
    {
        if (earthBase == null || earthBase.transform.childCount == 0 || !SoundService.HasPlaylists) return;
        SoundService.StopPlaylist(0f);
        SoundService.playlistVolume = 1f;
    }

    internal static void ResetStatics() => instance = null;
}
