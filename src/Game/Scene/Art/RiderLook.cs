/*
 * Carries the measurements, colours and clothing switches that RiderMeshes reads while building
 * one model's meshes. Of picks the values, and the finished RiderMeshSet keeps the record
 * alongside the meshes.
 */
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>What sets one rider model apart: build, skin, hair, kit cut and bicycle paint.</summary>
internal sealed record RiderLook(
    float ShoulderHalfWidth,
    float HipHalfWidth,
    float LimbScale,
    Color32 Skin,
    Color32 Hair,
    Color32 FramePaint,
    Color32 FrameAccent,
    bool LongSleeves,
    bool FullTights,
    bool Ponytail,
    Color32? Hijab)
{
    /// <summary>
    /// Male has no arm of its own: it takes the default, as would a value added to the enum later,
    /// which would then look male until given its own arm.
    /// </summary>
    public static RiderLook Of(RiderModel model) => model switch
    {
        RiderModel.Female => new(0.155f, 0.15f, 0.88f, ArtKit.Hex("#EDBE9A"), ArtKit.Hex("#6B3A1E"),
            ArtKit.Hex("#F2F2F0"), ArtKit.Hex("#12A89A"), LongSleeves: false, FullTights: false, Ponytail: true, Hijab: null),
        RiderModel.FemaleHijab => new(0.155f, 0.15f, 0.88f, ArtKit.Hex("#B9805A"), ArtKit.Hex("#2A1A12"),
            ArtKit.Hex("#2B5FC4"), ArtKit.Hex("#F2F2F0"), LongSleeves: true, FullTights: true, Ponytail: false, Hijab: ArtKit.Hex("#2C3350")),
        _ => new(0.175f, 0.155f, 1f, ArtKit.Hex("#D9A57E"), ArtKit.Hex("#3B2A1E"),
            ArtKit.Hex("#1C1C1E"), ArtKit.Hex("#D0142C"), LongSleeves: false, FullTights: false, Ponytail: false, Hijab: null),
    };
}
