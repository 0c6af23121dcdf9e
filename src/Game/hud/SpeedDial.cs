using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.run;
using Kits.Vehicles;

namespace Game.hud;

/// <summary>
/// The speedometer drawn as an instrument: a face with a bezel, minor and major ticks, digits and a
/// red band from the vehicle's top speed, and a tapered needle turned over it. The gauges' needle
/// deflection (<see cref="DrivingGauges.KMHNeedleRotation"/>, 3° per unit of the kit's speed unit)
/// is the speed the needle shows; the face spreads 0 … <see cref="ScaleMax"/> over
/// <see cref="SweepDegrees"/> so a fast vehicle's needle never goes round twice.
/// </summary>
public sealed class SpeedDial : Component
{
    /// <summary>Where 0 stands, degrees clockwise from straight up, and how far full scale turns from there.</summary>
    public const float StartAngle = -135f;
    public const float SweepDegrees = 270f;
    /// <summary>Units between two numbered ticks; a minor tick halves each.</summary>
    public const int MajorStep = 20;
    /// <summary>The face with no vehicle yet: 0 … 140.</summary>
    public const int DefaultScaleMax = 140;

    public DrivingGauges? Gauges;
    public UiImage? Face;
    public UiImage? Pointer;
    /// <summary>One digit text per numbered tick that may be needed; the unused ones hide.</summary>
    public List<UiText> Digits = new();
    /// <summary>Distance of the digits' centres from the dial's centre, reference pixels.</summary>
    public float DigitRadius = 70f;
    public UiText? Unit;

    [RuntimeState] private int _scaleMax;
    [RuntimeState] private int _redFrom;

    /// <summary>The face's full scale for a top speed (in the shown unit): the next numbered tick above it.</summary>
    public static int ScaleMax(float topSpeed) => ((int)MathF.Max(0f, topSpeed) / MajorStep + 1) * MajorStep;

    /// <summary>The needle's turn for a speed on a face of full scale <paramref name="scaleMax"/>, degrees clockwise from up; it rests a little past the end when over it.</summary>
    public static float NeedleAngle(float speed, int scaleMax) =>
        StartAngle + SweepDegrees * Math.Clamp(speed / MathF.Max(1f, scaleMax), 0f, 1.03f);

    public override void OnLateUpdate()
    {
        var vehicle = GameplayController.Instance.selectedVehicleController;
        var unitShare = VehicleKit.Settings.SpeedUnit == SpeedUnit.KilometresPerHour ? 1f : 0.62f;
        var top = vehicle is { IsAlive: true } ? vehicle.TopSpeedKmh * unitShare : 0f;
        var max = top > 0f ? ScaleMax(top) : DefaultScaleMax;
        var redFrom = top > 0f ? (int)MathF.Round(top) : max;
        if (max != _scaleMax || redFrom != _redFrom) ShowScale(max, redFrom);
        if (Unit is not null) Unit.Text = unitShare == 1f ? "km/h" : "mph";
        if (Pointer is not null && Gauges is not null) Pointer.Rotation = NeedleAngle(Gauges.KMHNeedleRotation / 3f, max);
    }

    private void ShowScale(int max, int redFrom)
    {
        _scaleMax = max;
        _redFrom = redFrom;
        if (Face is not null) Face.Picture = InstrumentPictures.DialFace(TextureCatalog.Of(Runtime), max, redFrom);
        for (var i = 0; i < Digits.Count; i++)
        {
            var value = i * MajorStep;
            var shown = value <= max;
            var digit = Digits[i];
            if (digit.SceneObject.ActiveSelf != shown) digit.SceneObject.SetActive(shown);
            if (!shown) continue;
            digit.Text = value.ToString(CultureInfo.InvariantCulture);
            var radians = NeedleAngle(value, max) * MathF.PI / 180f;
            if (digit.GetComponent<UiRect>() is { } rect)
                rect.AnchoredPosition = new Vector2(MathF.Sin(radians), -MathF.Cos(radians)) * DigitRadius; // UI y grows downwards
        }
    }
}

/// <summary>
/// A small gauge's needle: the gauge image's fill (heat of its scale, the share of the tank) turns
/// the needle over the face, from half of <see cref="Sweep"/> left of straight up at 0 to as far right at full.
/// </summary>
public sealed class GaugeNeedle : Component
{
    public UiImage? Needle;
    public float Sweep = 100f;

    /// <summary>The needle's turn for a fill, degrees clockwise from straight up.</summary>
    public static float Angle(float fill, float sweep) => -sweep / 2f + sweep * Math.Clamp(fill, 0f, 1f);

    public override void OnLateUpdate()
    {
        if (Needle is not null) Needle.Rotation = Angle(Needle.FillAmount, Sweep);
    }
}

/// <summary>
/// The instruments' pictures, drawn in code with smooth edges (coverage from the distance to each
/// shape, so they stay crisp when the UI scales them down): the dial face per scale, the needle,
/// and a plain disc.
/// </summary>
public static class InstrumentPictures
{
    public const string NeedleName = "hud-needle";
    public const string DiscName = "hud-disc";
    public const string HeadingArrowName = "hud-heading";
    private const int FaceSize = 256;

    private static readonly UiColor FaceColour = new(0.07f, 0.08f, 0.11f, 1f);
    private static readonly UiColor BezelLight = new(0.72f, 0.75f, 0.8f, 1f);
    private static readonly UiColor BezelDark = new(0.22f, 0.24f, 0.28f, 1f);
    private static readonly UiColor TickColour = new(0.95f, 0.96f, 0.98f, 1f);
    private static readonly UiColor MinorTickColour = new(0.62f, 0.66f, 0.72f, 1f);
    private static readonly UiColor RedBand = new(0.9f, 0.2f, 0.15f, 1f);

    /// <summary>Registers the face for a scale once and returns its name.</summary>
    public static string DialFace(TextureCatalog catalog, int scaleMax, int redFrom)
    {
        var name = "hud-dial-" + scaleMax.ToString(CultureInfo.InvariantCulture) + "-" + redFrom.ToString(CultureInfo.InvariantCulture);
        if (!catalog.TryGet(name, out _)) catalog.Register(name, DrawFace(scaleMax, redFrom));
        return name;
    }

    /// <summary>The needle, the disc and the heading arrow, once per catalogue.</summary>
    public static void RegisterShapes(TextureCatalog catalog)
    {
        if (catalog.TryGet(NeedleName, out _)) return;
        catalog.Register(NeedleName, DrawNeedle());
        catalog.Register(DiscName, PixelTexture.Generate(64, 64, (x, y) => Cover(UiColor.White, 31.5f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f)))));
        catalog.Register(HeadingArrowName, DrawHeadingArrow());
    }

    private static PixelTexture DrawFace(int scaleMax, int redFrom)
    {
        var ticks = new List<(float Angle, bool Major)>();
        for (var v = 0; v <= scaleMax; v += SpeedDial.MajorStep / 2)
            ticks.Add((SpeedDial.NeedleAngle(v, scaleMax), v % SpeedDial.MajorStep == 0));
        return DrawFace(FaceSize, ticks, SpeedDial.NeedleAngle(redFrom, scaleMax), SpeedDial.NeedleAngle(scaleMax, scaleMax));
    }

    /// <summary>A small gauge's face: five ticks over <paramref name="sweep"/> degrees centred on straight up, a red band over the share <paramref name="redFrom"/> … <paramref name="redTo"/> of it.</summary>
    public static string GaugeFace(TextureCatalog catalog, string name, float sweep, float redFrom, float redTo)
    {
        if (catalog.TryGet(name, out _)) return name;
        var ticks = Enumerable.Range(0, 5).Select(i => (-sweep / 2f + sweep * i / 4f, i % 2 == 0)).ToList();
        catalog.Register(name, DrawFace(128, ticks, -sweep / 2f + sweep * redFrom, -sweep / 2f + sweep * redTo));
        return name;
    }

    /// <summary>A bezel, a dark face, a red band between two angles and ticks at angles (degrees clockwise from up).</summary>
    private static PixelTexture DrawFace(int size, List<(float Angle, bool Major)> tickAngles, float redStart, float redEnd)
    {
        var r = size / 2f;
        var scale = size / (float)FaceSize;
        var ticks = tickAngles.Select(t =>
        {
            var a = t.Angle * MathF.PI / 180f;
            var direction = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            return t.Major ? (direction, From: r * 0.70f, To: r * 0.87f, Width: MathF.Max(2.2f, 4.2f * scale), Colour: TickColour)
                : (direction, From: r * 0.78f, To: r * 0.87f, Width: MathF.Max(1.4f, 2.4f * scale), Colour: MinorTickColour);
        }).ToList();
        return PixelTexture.Generate(size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - r, y + 0.5f - r);
            var d = p.Length();
            // Bezel: lit from the top left, then the face inside it.
            var light = Math.Clamp(0.5f - (p.X + p.Y) / (2.8f * r), 0f, 1f);
            var colour = Cover(UiColor.Lerp(BezelDark, BezelLight, light), r - 0.5f - d);
            colour = Over(colour, Cover(UiColor.Lerp(FaceColour, new UiColor(0.13f, 0.15f, 0.2f, 1f), Math.Clamp(1f - d / r, 0f, 1f) * 0.6f), r * 0.92f - d));
            var angle = MathF.Atan2(p.X, -p.Y) * 180f / MathF.PI;
            if (redEnd > redStart && angle >= redStart && angle <= redEnd)
                colour = Over(colour, Cover(RedBand, MathF.Min(d - r * 0.8f, r * 0.87f - d)));
            foreach (var (direction, from, to, width, tickColour) in ticks)
            {
                var along = Vector2.Dot(p, direction);
                var across = MathF.Abs(p.X * direction.Y - p.Y * direction.X);
                var inside = MathF.Min(MathF.Min(width / 2f - across, along - from), to - along);
                if (inside > -1f) colour = Over(colour, Cover(tickColour, inside));
            }
            return colour;
        });
    }

    /// <summary>A needle pointing up from the picture's centre: a short counterweight below, tapering to a point at the top.</summary>
    private static PixelTexture DrawNeedle()
    {
        const int w = 24, h = 200;
        return PixelTexture.Generate(w, h, (x, y) =>
        {
            var px = x + 0.5f - w / 2f;
            var py = h / 2f - (y + 0.5f); // up from the pivot
            if (py < -26f || py > h / 2f - 2f) return new UiColor(1f, 1f, 1f, 0f);
            var halfWidth = py >= 0f ? 5.5f - 5f * py / (h / 2f) : 5.5f;
            var inside = MathF.Min(halfWidth - MathF.Abs(px), MathF.Min(py + 26f, h / 2f - 2f - py));
            return Cover(UiColor.White, inside);
        });
    }

    /// <summary>The player on a map: an arrowhead pointing up, white with a dark rim.</summary>
    private static PixelTexture DrawHeadingArrow()
    {
        const int s = 64;
        var tip = new Vector2(32f, 4f);
        var left = new Vector2(8f, 58f);
        var notch = new Vector2(32f, 44f);
        var right = new Vector2(56f, 58f);
        return PixelTexture.Generate(s, s, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // The dart is two triangles either side of its centre line, overlapping a little there so no seam shows.
            var rightHalf = MathF.Min(MathF.Min(Edge(p, tip, right), Edge(p, right, notch)), p.X - 30f);
            var leftHalf = MathF.Min(MathF.Min(Edge(p, notch, left), Edge(p, left, tip)), 34f - p.X);
            var a = MathF.Max(rightHalf, leftHalf);
            var rim = Cover(new UiColor(0.05f, 0.06f, 0.08f, 1f), a + 3f);
            return Over(rim, Cover(UiColor.White, a));
        });
    }

    // Positive inside (right of a → b in picture coordinates, y down, for a clockwise outline).
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = Vector2.Normalize(b - a);
        return (p.X - a.X) * e.Y * -1f + (p.Y - a.Y) * e.X;
    }

    /// <summary>The colour with its alpha scaled by how much of the pixel a shape covers, from the signed distance inside its edge (pixels).</summary>
    private static UiColor Cover(UiColor colour, float inside) => colour.WithAlpha(colour.A * Math.Clamp(inside + 0.5f, 0f, 1f));

    private static UiColor Over(UiColor under, UiColor over)
    {
        var a = over.A + under.A * (1f - over.A);
        if (a <= 0f) return new UiColor(0f, 0f, 0f, 0f);
        return new UiColor(
            (over.R * over.A + under.R * under.A * (1f - over.A)) / a,
            (over.G * over.A + under.G * under.A * (1f - over.A)) / a,
            (over.B * over.A + under.B * under.A * (1f - over.A)) / a, a);
    }
}
