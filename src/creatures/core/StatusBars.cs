using System.Globalization;
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Creatures.Core;

/// <summary>
/// A creature's status canvas: a health slider set whenever the creature takes damage, rising
/// damage numbers that shrink and fade, and a turn toward the main camera every frame.
/// </summary>
public class TovikCreatureControlUI : TovikWorldEntityStatusUI
{
    public const string CanvasName = "StatusCanvas";
    public const string DamageTextName = "DamageText";

    [NotCopied] protected TovikCreatureControl? m_CreatureControl;
    public Canvas? StatusCanvas;
    public UISlider? HealthSlider;
    public UIText? DamageText;
    public bool UseDamagePopup = true;
    public float DamagePopupTime = 5f;
    public float DamagePopupTimeMaximum = 20f;
    public float DamagePopupSpeedMin = 0.5f;
    public float DamagePopupSpeedMax = 0.5f;
    public float DamagePopupSpeedMaximum = 1f;
    [NotCopied] private Camera? m_Camera;
    [NotCopied] private TovikCreatureControl? m_Subscribed;
    [NotCopied] private List<DamageNumber>? m_Clones;
    [NotCopied] private int m_Live;

    /// <summary>The name a finished number carries while it waits, its label switched off, for the next hit.</summary>
    public const string SpareName = DamageTextName + "(Spare)";
    private const string LiveName = DamageTextName + "(Clone)";

    // One number's run: its copy of the template, where it rises and when it goes.
    private struct DamageNumber
    {
        public SceneObject Copy;
        public UIText Label;
        public RectTransform? Rect;
        public float Speed;
        public float EndsAt;
        public int StartFrame;
        public bool Live;
    }

    public TovikCreatureControl? CreatureControl =>
        EngineObject.Exists(m_CreatureControl) ? m_CreatureControl : (m_CreatureControl = GameObject.GetComponentInParent<TovikCreatureControl>(true));

    /// <summary>The damage numbers still rising.</summary>
    public int LiveDamageNumbers
    {
        get
        {
            if (m_Clones is null) return 0;
            int n = 0;
            foreach (var c in m_Clones) if (c.Live && EngineObject.Exists(c.Copy)) n++;
            return n;
        }
    }

    // Room for the numbers of a fight's few seconds, made with the bar rather than at its first hits.
    private const int NumbersAtOnce = 8;

    protected override void Start()
    {
        m_Clones ??= new List<DamageNumber>(NumbersAtOnce);
        if (CreatureControl is { } creature && !ReferenceEquals(creature, m_Subscribed))
        {
            creature.OnAddDamage += DoAddDamage;
            m_Subscribed = creature;
        }
        if (EngineObject.Exists(DamageText))
        {
            DamageText.GameObject.SetActive(false);
            DamageText.Enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Exists(m_Subscribed)) m_Subscribed.OnAddDamage -= DoAddDamage;
        m_Subscribed = null;
    }

    public void DoAddDamage(float damage, Vector3 direction, Vector3 position, Transform? attacker, float force, int type)
    {
        if (!EngineObject.Exists(HealthSlider) || CreatureControl is not { } creature) return;
        HealthSlider.MinValue = 0f;
        HealthSlider.MaxValue = 100f;
        HealthSlider.Value = creature.DurabilityInPercent;
        if (UseDamagePopup && EngineObject.Exists(DamageText) && EngineObject.Exists(StatusCanvas) && IsActiveAndEnabled)
            RaiseDamageNumber(DamageLabel(damage), DamagePopupTime);
    }

    private static readonly string?[] WholeNumbers = new string?[1000];

    // Bites come in whole numbers: their labels are made once, not at every hit.
    private static string DamageLabel(float damage)
    {
        if (damage >= 0f && damage < WholeNumbers.Length && damage == MathF.Floor(damage))
            return WholeNumbers[(int)damage] ??= ((int)damage).ToString(CultureInfo.InvariantCulture);
        return damage.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// One rising number: a copy of the template under the canvas, gone after its run time. Finished copies
    /// are switched off and used again, so steady fighting makes no new objects.
    /// </summary>
    public void RaiseDamageNumber(string text, float runtime)
    {
        var clones = m_Clones ??= new List<DamageNumber>();
        var template = DamageText!;
        int slot = -1;
        for (int i = 0; i < clones.Count; i++)
        {
            if (!EngineObject.Exists(clones[i].Copy)) { clones.RemoveAt(i--); continue; }
            if (!clones[i].Live && slot < 0) slot = i;
        }
        DamageNumber n;
        if (slot >= 0)
        {
            n = clones[slot];
            var t = n.Copy.Transform;
            var from = template.Transform;
            t.LocalPosition = from.LocalPosition;
            t.LocalRotation = from.LocalRotation;
            t.LocalScale = from.LocalScale;
            if (n.Rect is not null) n.Rect.AnchoredPosition = template.RectTransform.AnchoredPosition;
            n.Label.Color = template.Color;
            n.Copy.Name = LiveName;
        }
        else
        {
            var copy = SceneObject.Instantiate(template.GameObject, StatusCanvas!.Transform, false);
            n = new DamageNumber { Copy = copy, Label = copy.GetComponent<UIText>()!, Rect = copy.GetComponent<RectTransform>() };
            clones.Add(n);
            slot = clones.Count - 1;
        }
        n.Speed = Rng.Range(DamagePopupSpeedMin, DamagePopupSpeedMax);
        n.EndsAt = GameTime.Time + runtime;
        n.StartFrame = GameTime.FrameCount;
        n.Live = true;
        m_Live++;
        // A copy stays on once made: a spare's label alone goes off, so no object is switched on or off.
        if (!n.Copy.ActiveSelf) n.Copy.SetActive(true);
        n.Label.Enabled = true;
        n.Label.Text = text;
        Rise(ref n, GameTime.DeltaTime);
        clones[slot] = n;
    }

    private void Rise(ref DamageNumber n, float dt)
    {
        var canvas = StatusCanvas;
        // World up on a canvas that faces the camera is its own up, in canvas units per metre.
        float perMetre = EngineObject.Exists(canvas) ? 1f / MathF.Max(1e-6f, canvas.WorldUnitsPerCanvasUnit * MathF.Abs(canvas.Transform.LossyScale.X)) : 1f;
        var t = n.Copy.Transform;
        if (n.Rect is not null) n.Rect.AnchoredPosition += new Vector2(0f, n.Speed * dt * perMetre);
        else t.Position += MathX.Up * (n.Speed * dt);
        t.LocalScale = Vector3.Lerp(t.LocalScale, Vector3.Zero, n.Speed * dt);
        var c = n.Label.Color;
        n.Label.Color = c with { A = c.A - 0.5f * dt };
    }

    private void UpdateDamageNumbers()
    {
        var clones = m_Clones;
        if (clones is null || m_Live == 0) return;
        float now = GameTime.Time, dt = GameTime.DeltaTime;
        int frame = GameTime.FrameCount;
        int live = 0;
        for (int i = 0; i < clones.Count; i++)
        {
            var n = clones[i];
            if (!n.Live) continue;
            if (!EngineObject.Exists(n.Copy)) { clones.RemoveAt(i--); continue; }
            if (now >= n.EndsAt) Retire(ref n);
            else
            {
                live++;
                if (n.StartFrame != frame) Rise(ref n, dt);
            }
            clones[i] = n;
        }
        m_Live = live;
    }

    private static void Retire(ref DamageNumber n)
    {
        n.Live = false;
        n.Label.Enabled = false;
        n.Copy.Name = SpareName;
    }

    protected override void Update()
    {
        UpdateDamageNumbers();
        FaceCamera();
    }

    private static readonly Quaternion HalfTurn = Island.Engine.Rotation.Euler(0f, 180f, 0f);

    /// <summary>The frame step: turns the canvas to face the main camera, found once and kept while it stays on.</summary>
    public void FaceCamera()
    {
        if (!EngineObject.Exists(m_Camera) || !m_Camera.IsActiveAndEnabled) m_Camera = Camera.Main;
        if (m_Camera is null) return;
        var t = Transform;
        // Each position is read once: turning the canvas moves neither it nor the camera.
        var camera = m_Camera.Transform.Position;
        var at = t.Position;
        var d = camera - at;
        if (d.LengthSquared() > 1e-12f) t.Rotation = Island.Engine.Rotation.LookRotation(d, MathX.Up);
        t.LocalRotation = t.LocalRotation * HalfTurn;
        HideBehindGround(camera, at);
    }

    /// <summary>Layers that hide a status canvas behind them: the sand and the ground.</summary>
    public int OccludingLayers = 1 << 20 | 1 << 24;

    /// <summary>
    /// The canvas is drawn over the world, so it would show through a hill: it is switched off while the
    /// ground stands between the camera and it, looked at every few frames.
    /// </summary>
    private void HideBehindGround(Vector3 camera, Vector3 at)
    {
        var canvas = StatusCanvas;
        // Spread over the frames by the instance, so a herd's bars are not all looked at in one frame.
        if (canvas is null || OccludingLayers == 0 || (GameObject.GameEngine.Time.FrameCount + InstanceId) % OcclusionEvery != 0) return;
        bool hidden = Physics.Linecast(camera, at, OccludingLayers);
        if (canvas.Enabled == hidden) canvas.Enabled = !hidden;
    }

    private const int OcclusionEvery = 4;

    protected override void OnDisable()
    {
        StopAllRoutines();
        // The whole copies go, live and spare: a creature back in its pool keeps none into its next life,
        // so the spares never add up over the lives of a pooled population.
        if (m_Clones is null) return;
        foreach (var n in m_Clones) if (EngineObject.Exists(n.Copy)) SceneObject.Destroy(n.Copy);
        m_Clones.Clear();
        m_Live = 0;
    }

    // Nothing listens after the frame or at the physics step on a creature's bar, and its label shows only
    // after a look: the engine passes over these steps until something subscribes or a look comes.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!RaisesLateUpdate) SetHookIdle(FrameHook.LateUpdate, true);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!m_DisplayInfo && !RaisesFixedUpdate) SetHookIdle(FrameHook.FixedUpdate, true);
    }

    protected override void OnGUI()
    {
        base.OnGUI();
        if (!m_DisplayInfo) SetHookIdle(FrameHook.OnGUI, true);
    }

    // Sealed: the idle steps above hold only while these raise the events and nothing else.
    protected sealed override void DoLateUpdate() => base.DoLateUpdate();
    protected sealed override void DoFixedUpdate() => base.DoFixedUpdate();

    /// <summary>
    /// Puts a status canvas <paramref name="height"/> metres above a creature: a 160 x 20 health slider
    /// and the damage number template. One call per creature or creature template.
    /// </summary>
    public static TovikCreatureControlUI AddTo(SceneObject creature, float height = 2f)
    {
        var o = new SceneObject(CanvasName);
        o.Transform.SetParent(creature.Transform, false);
        o.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200f, 120f);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerCanvasUnit = 0.006f;
        // Shown, never clicked: a bar over a creature's head must not take the pointer from the world.
        o.AddComponent<UICanvasGroup>().BlocksRaycasts = false;

        var slider = UIFactory.CreateSlider(o.Transform, "HealthSlider", 0f, 100f, 100f);
        slider.Interactable = false;
        // Not a control the player works: without the disabled tint the lost health stays a dark band, not a faint one.
        slider.DisabledColor = Color.White;
        slider.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(160f, 20f));
        if (slider.FillRect?.GetComponent<UIPanel>() is { } fill) fill.Color = new Color(0.85f, 0.15f, 0.12f);
        slider.HandleRect?.GameObject.SetActive(false);

        // Bold orange-red reads against grass, sand, sea and sky alike.
        var text = UIFactory.CreateText(o.Transform, DamageTextName, "0", 52, new Color(1f, 0.38f, 0.08f));
        text.FontStyle = FontStyle.Bold;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(160f, 40f));

        var ui = o.AddComponent<TovikCreatureControlUI>();
        ui.StatusCanvas = canvas;
        ui.HealthSlider = slider;
        ui.DamageText = text;
        return ui;
    }
}

/// <summary>
/// The player's screen display: health bar, damage indicator and first-slot fill, and a short look
/// ray that makes the entities in front of the player show their status labels.
/// </summary>
public class TovikCreaturePlayerUI : TovikWorldEntityStatusUI
{
    public const float LookRange = 3f;

    [NotCopied] protected TovikCreaturePlayer? m_Player;
    public UIImage? DamageIndicator;
    public UIImage? InventorySlotBar;
    public bool UseDisplayEntityInfos = true;
    public float DisplayUpdateInterval = 0.5f;
    public float m_DisplayUpdateTimer;
    [NotCopied] protected Camera? m_DisplayCamera;
    [NotCopied] private List<RaycastHit>? m_Hits;
    [NotCopied] private int m_Rays;

    private static readonly HSBColor Red = HSBColor.FromColor(Color.Red);
    private static readonly HSBColor Green = HSBColor.FromColor(Color.Green);

    public TovikCreaturePlayer? Player =>
        EngineObject.Exists(m_Player) ? m_Player : (m_Player = GameObject.GetComponent<TovikCreaturePlayer>());

    /// <summary>Look rays cast so far.</summary>
    public int Rays => m_Rays;

    protected override void Update()
    {
        DoUpdate();
        DisplayPlayer();
        DisplayEntityInfos();
    }

    private void DisplayPlayer()
    {
        if (Player is not { } player) return;
        float percent = player.DurabilityInPercent;
        if (EngineObject.Exists(HealthBar))
        {
            float fill = percent * 0.01f;
            HealthBar.FillAmount = fill;
            HealthBar.Color = HSBColor.Lerp(Red, Green, fill).ToColor();
        }
        if (EngineObject.Exists(DamageIndicator))
        {
            var c = DamageIndicator.Color;
            DamageIndicator.Color = c with { A = MathX.Clamp01(1f - percent * 0.01f) };
        }
        if (EngineObject.Exists(InventorySlotBar) && PlayerItems.FirstSlotPercent(player.Inventory) is float slot)
        {
            float fill = slot * 0.01f;
            InventorySlotBar.FillAmount = fill;
            InventorySlotBar.Color = HSBColor.Lerp(Red, Green, fill).ToColor();
        }
    }

    /// <summary>The timed look ray: once the interval has passed, "DisplayInfos" to whatever lies within reach in front.</summary>
    public void DisplayEntityInfos()
    {
        if (!UseDisplayEntityInfos) return;
        m_DisplayUpdateTimer += GameTime.DeltaTime;
        if (m_DisplayUpdateTimer < DisplayUpdateInterval) return;
        m_DisplayUpdateTimer = 0f;
        if (!EngineObject.Exists(m_DisplayCamera)) m_DisplayCamera = GameObject.GetComponentInChildren<Camera>() ?? Camera.Main;
        if (m_DisplayCamera is not { } cam) return;
        DisplayEntityInfos(cam.Transform.Position, cam.Transform.Forward);
    }

    public void DisplayEntityInfos(Vector3 origin, Vector3 direction)
    {
        m_Rays++;
        var hits = m_Hits ??= new List<RaycastHit>();
        Physics.RaycastAll(origin, direction, hits, LookRange);
        for (int i = 0; i < hits.Count; i++)
        {
            var c = hits[i].Collider;
            if (EngineObject.Exists(c)) c.GameObject.SendMessageUpwards(nameof(DisplayInfos), DisplayUpdateInterval);
        }
        hits.Clear();
    }
}

/// <summary>An item's status display: the base display as it stands.</summary>
public class TovikCreatureItemUI : TovikWorldEntityStatusUI { }

/// <summary>An object's status display: the base display as it stands.</summary>
public class TovikCreatureObjectUI : TovikWorldEntityStatusUI { }
