using System.Numerics;
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Extras;

/// <summary>
/// Helps find the last zones of a colour on the painting screen: while a colour has five or fewer zones
/// left and the player has painted some of it, each of them gets a ring that pulses a few times when it
/// appears or its colour is picked, then rests (so a still screen costs no redrawing), keeps a readable
/// size at every zoom level and fades out
/// when the zone is painted, and the colour's palette cell shows how many are left. The "lastzones"
/// preference (default on) turns it off. Sits beside the painting screen's <see cref="PaintCtrl"/>.
/// </summary>
public sealed class LastZonesCtrl : Behaviour, IWorldDrawable
{
    /// <summary>Preference key of the setting; 1 shows the rings and counts, 0 hides them.</summary>
    public const string PreferenceKey = "lastzones";
    /// <summary>Smallest ring radius on screen, in pixels, so a ring stays visible when zoomed out.</summary>
    public const float MinRadiusPx = 18f;
    /// <summary>Largest ring radius on screen, in pixels.</summary>
    public const float MaxRadiusPx = 260f;
    /// <summary>Seconds a ring takes to fade after its zone is painted.</summary>
    public const float FadeSeconds = 0.5f;
    /// <summary>Pulses per second.</summary>
    public const float PulseRate = 1.2f;
    /// <summary>Pulses shown when rings appear or their colour is picked, before they rest.</summary>
    public const int PulseCount = 3;
    /// <summary>Ring colour: the accent, vivid on pastel and light zones; a white halo carries it on dark ones.</summary>
    public static readonly Color32 RingColor = new(255, 120, 40, 255);

    /// <summary>One ring on the picture.</summary>
    public sealed class Ring
    {
        /// <summary>The zone ringed.</summary>
        public PaintZone zone = null!;
        /// <summary>1 while shown, falling to 0 after the zone is painted.</summary>
        public float opacity = 1f;
        /// <summary>Whether the zone has been painted and the ring is fading.</summary>
        public bool fading;
    }

    /// <summary>The painting screen followed.</summary>
    public PaintCtrl? paint;

    private LastZonesTracker? tracker;
    private readonly Dictionary<int, Ring> rings = new();
    private readonly List<int> newlyPainted = new();
    private readonly List<PaintZone> marked = new();
    private readonly List<int> gone = new();
    private readonly Dictionary<SketchCellView, Text> badges = new();
    private float phase;
    private float pulseSecondsLeft;
    private int pulsedFor = int.MinValue;
    private static Texture2D? ringTexture;

    /// <summary>Whether the setting is on.</summary>
    public static bool SettingOn => Preferences.GetInt(PreferenceKey, 1) > 0;

    /// <summary>Rings shown or fading now (tests, screenshots).</summary>
    public IReadOnlyCollection<Ring> Rings => rings.Values;

    /// <summary>The counter, once a picture is open.</summary>
    public LastZonesTracker? Tracker => tracker;

    /// <summary>Rings drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <inheritdoc/>
    public int sortingOrder { get; set; } = 35;

    /// <inheritdoc/>
    public bool isVisible => isActiveAndEnabled && rings.Count > 0 && paint is { isInited: true };

    protected override void Awake() => paint ??= GetComponent<PaintCtrl>();
    protected override void OnEnable() => RenderRegistry.Register(this);
    protected override void OnDisable() => RenderRegistry.Unregister(this);

    protected override void Update()
    {
        var p = paint;
        if (p is null || !p.isInited || p.paintMarkData is null || p.paintProgress is null)
        {
            if (tracker != null) Forget();
            return;
        }
        if (tracker is null || !ReferenceEquals(tracker.mark, p.paintMarkData) || p.paintMarkData.ZoneCount == 0) Begin(p);
        if (tracker is null) return;

        newlyPainted.Clear();
        tracker.Sync(p.paintProgress.finishedZones, newlyPainted);
        foreach (var id in newlyPainted)
            if (rings.TryGetValue(id, out var r)) r.fading = true;

        bool on = SettingOn && !p.IsFinished;
        if (on)
        {
            marked.Clear();
            tracker.MarkedZones(marked);
            foreach (var z in marked)
                if (!rings.ContainsKey(z.uid))
                {
                    rings[z.uid] = new Ring { zone = z };
                    Pulse();
                }
        }
        if (p.SelectedSketchId != pulsedFor)
        {
            pulsedFor = p.SelectedSketchId;
            Pulse();
        }
        float dt = Time.deltaTime;
        gone.Clear();
        foreach (var (id, r) in rings)
        {
            if (!on && !r.fading) r.fading = true;
            if (r.fading) r.opacity -= dt / FadeSeconds;
            if (r.opacity <= 0f) gone.Add(id);
        }
        foreach (var id in gone) rings.Remove(id);
        if (pulseSecondsLeft > 0f && rings.Count > 0)
        {
            pulseSecondsLeft -= dt;
            phase = pulseSecondsLeft > 0f ? (phase + dt * PulseRate) % 1f : 0f;
        }
        else phase = 0f;
        UpdateBadges(p, on);
    }

    /// <summary>Whether the rings are pulsing now (they rest between pulses of attention).</summary>
    public bool Pulsing => pulseSecondsLeft > 0f && rings.Count > 0;

    private void Pulse()
    {
        if (pulseSecondsLeft <= 0f) phase = 0f;
        pulseSecondsLeft = PulseCount / PulseRate;
    }

    private void Begin(PaintCtrl p)
    {
        Forget();
        if (p.paintMarkData!.ZoneCount == 0) return;
        tracker = new LastZonesTracker(p.paintMarkData, p.paintProgress!.finishedZones);
    }

    private void Forget()
    {
        tracker = null;
        rings.Clear();
        foreach (var t in badges.Values) LastZonesBadge.Hide(t);
    }

    // The count badge on each visible palette cell of a colour with few zones left.
    private void UpdateBadges(PaintCtrl p, bool on)
    {
        var scroller = p.sketchCellControl?.hScroller;
        if (scroller is null || tracker is null) return;
        foreach (var view in scroller.ActiveCellViews)
        {
            if (view is not SketchCellView cell) continue;
            int n = tracker.Left(cell.sketchId);
            bool show = on && tracker.IsLastFew(cell.sketchId);
            if (!badges.TryGetValue(cell, out var text))
            {
                if (!show) continue;
                text = LastZonesBadge.Create(cell);
                badges[cell] = text;
            }
            if (show) LastZonesBadge.Show(text, n);
            else LastZonesBadge.Hide(text);
        }
    }

    /// <summary>The badge text on a palette cell, or null when it has none.</summary>
    public Text? BadgeOf(SketchCellView cell) => badges.TryGetValue(cell, out var t) && LastZonesBadge.IsShown(t) ? t : null;

    /// <summary>Screen radius of a ring around a zone, given picture pixels per screen pixel.</summary>
    public static float RadiusPx(PaintZone zone, float screenPerPixel, float pulse) =>
        Math.Clamp(Math.Max(zone.diameter, 4) * 0.5f * screenPerPixel + 6f, MinRadiusPx, MaxRadiusPx) * (1f + 0.18f * pulse);

    /// <inheritdoc/>
    public void DrawWorld(Camera camera, DrawList list)
    {
        var p = paint;
        DrawnLastFrame = 0;
        if (p is null) return;
        ringTexture ??= LastZonesBadge.RingTexture();
        float screenPerPixel = camera.pixelsPerUnit * p.transform.lossyScale.X;
        float pulse = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        var uv = new Rect(0, 0, 1, 1);
        int selected = p.SelectedSketchId;
        foreach (var r in rings.Values)
        {
            var centre = p.PixelToWorld(r.zone.centerX, p.texHeight - 1 - r.zone.centerY);
            var at = camera.WorldToDrawPoint(centre);
            float radius = RadiusPx(r.zone, screenPerPixel, pulse);
            if (at.X + radius < 0 || at.Y + radius < 0 || at.X - radius > Screen.width || at.Y - radius > Screen.height) continue;
            // Only the colour being painted is ringed: at the start many colours have five zones or fewer,
            // and rings for all of them bury the picture (their palette cells still show the counts).
            if (r.zone.sketchId != selected) continue;
            float alpha = Math.Clamp(r.opacity, 0f, 1f) * (0.65f + 0.35f * (1f - pulse));
            var c = RingColor;
            c.a = (byte)(255 * alpha);
            // A white halo a little wider underneath keeps the ring readable on dark and orange zones.
            float halo = radius + 3f;
            list.AddRect(new Rect(at.X - halo, at.Y - halo, halo * 2, halo * 2), ringTexture, uv, new Color32(255, 255, 255, (byte)(230 * Math.Clamp(r.opacity, 0f, 1f))));
            list.AddRect(new Rect(at.X - radius, at.Y - radius, radius * 2, radius * 2), ringTexture, uv, c);
            DrawnLastFrame++;
        }
    }
}
