using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Game.World;

/// <summary>
/// The ride's time of day. The clock advances one minute every <see cref="secondsToGameMinute"/> seconds of game time
/// and turns the sun (this object; its first child holds the sun light) about its own z axis, 15 degrees an hour. Each
/// minute it sets the sun's intensity, the ambient light or the sky's exposure, the ambient colour and the cloud layer's
/// density from the three day curves. An hour of the running clock counts minutes 1 to 30 (see <see cref="fixTime"/>).
/// </summary>
public sealed class DayNightCycle : Behaviour
{
    public const string NegativeMinutesWarning = "Cannot add a negative amout of minutes. If you want to set an earlier time use setTime()";
    public const string WrongTimeWarning = "Wrong time input. hours must be between 0 and 24, minutes must be be between 0 and 60.";
    public const string DensityProperty = Material.DensityProperty;

    public int hour = 16;
    public int minute = 1;
    public float secondsToGameMinute = 5f;
    public float maxSunExposure = 1f;
    public float maxSkyExposure = 1f;
    public float maxShadowsExposure = 1f;
    public AnimationCurve skyExposure = AnimationCurve.Constant(1f);
    public AnimationCurve shadowsExposure = AnimationCurve.Constant(1f);
    public AnimationCurve sunExposure = AnimationCurve.Constant(1f);
    public Color dayAmbientLight = new(0.42f, 0.46f, 0.55f);
    public Color nightAmbientLight = new(0.05f, 0.06f, 0.1f);
    public SceneObject? Cloud;

    private static DayNightCycle? _instance;
    public float nextMinute;
    public float timeToRot;
    public Vector3 _sunRot;
    public bool _usingSkyboxColors;

    /// <summary>The live cycle, or null.</summary>
    public static DayNightCycle? instance => _instance is not null && !_instance.IsDestroyed ? _instance : null;

    public static DayNightCycle? getInstance() => instance;

    public static DayNightCycle? getDNCycle() => instance;

    public static int getHour() => Live.hour;

    public static int getMinute() => Live.minute;

    /// <summary>Moves the live clock on by <paramref name="minutes"/> (60 to the hour); a negative amount is refused with a warning.</summary>
    public static void addTime(int minutes) => Live.AddTime(minutes);

    /// <summary>Sets the live clock; hours outside 0..24 or minutes outside 0..60 are refused with a warning.</summary>
    public static void setTime(int hours, int minutes) => Live.SetTime(hours, minutes);

    private static DayNightCycle Live => instance ?? throw new InvalidOperationException("There is no day-night cycle in the scene.");

    public void AddTime(int minutes)
    {
        if (minutes < 0)
        {
            Log.Warn(NegativeMinutesWarning);
            return;
        }
        hour += minutes / 60;
        minute += minutes % 60;
        fixTime();
    }

    public void SetTime(int hours, int minutes)
    {
        if (minutes < 0 || minutes > 60 || hours < 0 || hours > 24)
        {
            Log.Warn(WrongTimeWarning);
            return;
        }
        hour = hours;
        minute = minutes;
        fixTime();
    }

    /// <summary>The day fraction, 0 to 1, counting 30 minutes to the hour.</summary>
    public float getTimePercentage() => (minute / 30f + hour) / 24f;

    /// <summary>Wraps minutes past 30 into the next hours and hours past 23 into the day; negative values are left alone.</summary>
    public void fixTime()
    {
        if (minute >= 31)
        {
            int q = (minute - 31) / 30;
            hour += q + 1;
            minute -= 30 * (q + 1);
        }
        if (hour >= 24) hour = (hour - 24) % 24;
    }

    protected override void Start() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Update()
    {
        var sun = Transform;
        sun.LocalRotation = Rotation3.Lerp(sun.LocalRotation, Rotation3.Euler(_sunRot), Time.deltaTime * 10f);
        if (!(Time.time > nextMinute)) return;
        minute += 1;
        fixTime();
        nextMinute += secondsToGameMinute;
        _usingSkyboxColors = RenderSettings.AmbientMode == AmbientMode.Skybox;
        Apply();
    }

    /// <summary>Turns the sun's target to the clock and sets the light, ambient, sky and clouds for the current time.</summary>
    public void Apply()
    {
        float p = getTimePercentage();
        timeToRot = 180f - 15f * hour - 0.25f * minute;
        var euler = Transform.LocalEulerAngles;
        _sunRot = new Vector3(euler.X, euler.Y, timeToRot);

        float shadows = shadowsExposure.Evaluate(p);
        float sky = skyExposure.Evaluate(p) * maxSkyExposure;
        if (_usingSkyboxColors) RenderSettings.AmbientIntensity = shadows * maxShadowsExposure;
        else RenderSettings.Skybox.SetFloat(RenderSettingsData.ExposureProperty, sky);
        RenderSettings.AmbientColor = dayAmbientLight + (nightAmbientLight - dayAmbientLight) * MathX.Clamp01(1f - shadows);

        if (Cloud is not null && Cloud.GetComponent<MeshRenderer>()?.Material is { } cloudMaterial)
            cloudMaterial.SetFloat(DensityProperty, 3f - sky);

        if (SunLight is { } light) light.Intensity = MathF.Max(sunExposure.Evaluate(p) * maxSunExposure, 0.01f);
    }

    /// <summary>Sets the clock and shows its light at once, the sun already in place: for the start of a ride.</summary>
    public void StartAt(int hours, int minutes)
    {
        SetTime(hours, minutes);
        _usingSkyboxColors = RenderSettings.AmbientMode == AmbientMode.Skybox;
        Apply();
        Transform.LocalRotation = Rotation3.Euler(_sunRot);
    }

    /// <summary>The sun light on this object's first child.</summary>
    public Light? SunLight => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Light>() : null;
}
