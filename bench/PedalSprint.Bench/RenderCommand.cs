/*
 * Declares the render command's options, each with the text, range or default that the shared
 * option helpers need to parse it. RenderBenchmark.Run reads the values back through these same
 * objects, so a new option needs a field, a place in Command's list and a read in Run. Static
 * initialisers run in text order, so Command must stay below the fields it lists or it would
 * collect nulls.
 */
using System.CommandLine;
using PedalSprint.CommandLine;

namespace PedalSprint.Bench;

/// <summary>The render mode's options.</summary>
internal static class RenderCommand
{
    public static readonly Option<double> Warmup = SecondsOption("--warmup", "Seconds drawn before measuring", 3);

    public static readonly Option<double> Duration = SecondsOption("--seconds", "Seconds measured", 10);

    /// <summary>
    /// Has no default of its own, so Run can tell that it was left out and choose by --vr. The
    /// lower bound is the smallest positive double, which keeps zero out.
    /// </summary>
    public static readonly Option<double?> TargetFps = OptionValues.Optional("--target-fps", "N",
        "Frames a second to reach [default: 60, or 45 with --vr]", OptionValues.Number(double.Epsilon, 10_000), "--target-fps needs a positive number");

    public static readonly Option<double?> TargetP99 = OptionValues.Optional("--target-p99", "MS",
        "Slowest 1 % of frames to stay under, in ms [default: 20, none with --vr]", OptionValues.Number(double.Epsilon, 10_000), "--target-p99 needs a positive number of milliseconds");

    /// <summary>
    /// The check asks ParseView but keeps the text, so Run converts it again. The names in the help
    /// and error texts must be kept in step by hand.
    /// </summary>
    public static readonly Option<string> View = OptionValues.Single("--view", "follow|first-person|side", "The camera",
        (string text, out string name) =>
        {
            name = text;
            return RenderBenchmark.ParseView(text) is not null;
        },
        "--view needs follow, first-person or side", "follow");

    public static readonly Option<bool> Vr = OptionValues.Flag("--vr", "Draw for a phone viewer, one picture per eye [default: off]");

    public static readonly Option<double> Speed = OptionValues.Single("--speed", "KMH", "The rider's speed in km/h",
        OptionValues.Number(double.Epsilon, 1_000), "--speed needs a positive number of km/h", BenchRace.DefaultSpeed);

    public static readonly Option<string?> Screenshot = OptionValues.Text("--screenshot", "FILE",
        "Save a picture of the race after the warm-up, stepped in fixed frames [default: none]", "--screenshot needs a file name");

    public static readonly Option<bool> AllocTypes = OptionValues.Flag("--alloc-types", "List the types allocated while measuring [default: off]");

    /// <summary>
    /// This switch and the next are negative, and Run inverts them into the host's settings.
    /// </summary>
    public static readonly Option<bool> NoMsaa = OptionValues.Flag("--no-msaa", "Draw without multisample antialiasing [default: on]");

    public static readonly Option<bool> NoMallocTuning = OptionValues.Flag("--no-malloc-tuning", "Leave the native allocator as it is [default: tuned]");

    public static Command Command { get; } = new("render", "The race drawn in a real window at 1280x720, unthrottled: frames a second and bytes allocated a frame")
    {
        Warmup, Duration, TargetFps, TargetP99, View, Vr, Speed, Screenshot, AllocTypes, NoMsaa, NoMallocTuning,
    };

    /// <summary>
    /// Zero is accepted, up to a day: a warm-up of 0 goes straight to measuring.
    /// </summary>
    private static Option<double> SecondsOption(string name, string description, double defaultValue) =>
        OptionValues.Single(name, "S", description, OptionValues.Number(0, 86_400), $"{name} needs a number of seconds", defaultValue);
}
