/*
 * Holds the scene look in static properties, so a change by one caller is seen by all and lasts
 * until it is set again or Reset runs.
 */
namespace PedalSprint.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, fog and sky colours.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.45f, 0.47f, 0.5f);

    public static bool fog { get; set; }

    public static Color fogColor { get; set; } = new(0.75f, 0.82f, 0.9f);

    /// <summary>Exponential fog density per metre.</summary>
    public static float fogDensity { get; set; } = 0.004f;

    public static Color skyTopColor { get; set; } = new(0.35f, 0.58f, 0.9f);

    public static Color skyHorizonColor { get; set; } = new(0.78f, 0.86f, 0.95f);

    /// <summary>
    /// Repeats the property initialisers by hand, so a changed default has to be edited in both
    /// places.
    /// </summary>
    public static void Reset()
    {
        ambientLight = new(0.45f, 0.47f, 0.5f);
        fog = false;
        fogColor = new(0.75f, 0.82f, 0.9f);
        fogDensity = 0.004f;
        skyTopColor = new(0.35f, 0.58f, 0.9f);
        skyHorizonColor = new(0.78f, 0.86f, 0.95f);
    }
}
