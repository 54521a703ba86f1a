/*
 * Holds the templates, sprites, textures, material and audio clip that game code reaches by field
 * name. An R component registers itself in Awake, and the static data property then hands it out,
 * so callers need no reference of their own. The entries sit in four groups, which exist from
 * construction, while most entries start as null and must be assigned before they are used. Only
 * the jersey group has logic: its static GetJersey finds the registry through data and passes the
 * gender and number on to Pick.
 */
using PedalSprint.Engine.Audio;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Core;

/// <summary>The scene's registry of resources: window and panel templates, rider templates, jerseys, tracks, music.</summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game
public sealed class R : Behaviour
{
    /// <summary>
    /// The groups are created with the component, so entries can be filled without a null check on
    /// the group itself.
    /// </summary>
    public SceneUI sceneUI = new();
    public Scene scene = new();
    public Sounds sounds = new();
    public Jersey jersey = new();

    /// <summary>
    /// Looked up on each read, not cached here. The result can be null, so callers need a check or
    /// a ?. as in GetJersey.
    /// </summary>
    public static R? data => InstanceOf<R>();

    /// <summary>
    /// Until this has run, data cannot find this object.
    /// </summary>
    protected override void Awake() => RegisterInstance<R>();

    /// <summary>Templates of the windows and panels; each carries the component its name says.</summary>
    public sealed class SceneUI
    {
        /// <summary>
        /// Here and below, null! only quiets the compiler: an unassigned entry is null and fails
        /// where it is used.
        /// </summary>
        public Template LoginWindow = null!;
        public Template RaceModeSelectionWindow = null!;
        public Template VRSelectionWindow = null!;
        public Template JerseySelectionWindow = null!;
        public Template QuickPlayWindow = null!;
        public Template LobbyWindow = null!;
        public Template WelcomeWindow = null!;
        public Template HeadsetWindow = null!;
        public Template SelectTrackWindow = null!;
        public Template MyRidesWindow = null!;
        public Template MyRidesWindowListItem = null!;
        public Template SelectTrackWindowListItem = null!;
        public Template SensorsWindow = null!;
        public Template SensorsWindowListItem = null!;
        public Template ChallangeRequestWindow = null!;
        public Template ChallangeRequestWindowListItem = null!;
        public Template ChallengeAcceptWindow = null!;
        public Template WaitingPlayersWindow = null!;
        public Template WaitingPlayersWindowListItem = null!;
        public Template CountDownWindow = null!;
        public Template FadeInTextComponent = null!;
        public Template GameplayWindow = null!;
        public Template RidersNearbyPanelItemMain = null!;
        public Template PlayerInfoPanel = null!;
        public Template PracticeGameplayWindow = null!;
        public Template RidersNearbyPanel = null!;
        public Template RewardWindow = null!;
        public Template LeaderboardWindow = null!;
        public Template LeaderboardWindowListItem = null!;
        public Template ExitWindow = null!;
        public Template MessageWindow = null!;
        public Template NotificationPanel = null!;
        public Template PleaseWaitPanel = null!;
        /// <summary>
        /// Starts empty, not null, so looping over it before it is filled does nothing.
        /// </summary>
        public Track[] Tracks = [];
        public Sprite[] OtherPracticePlayerSprites = [];
    }

    /// <summary>One practice track of the list.</summary>
    public sealed class Track
    {
        public string Name = "";
        /// <summary>Kilometres.</summary>
        public float Distance;
        /// <summary>
        /// May be null, unlike the template below, so whoever shows a track must allow for one
        /// without a picture.
        /// </summary>
        public Sprite? Thumb;
        public Template TrackPrefab = null!;
    }

    /// <summary>World templates and the rider material.</summary>
    public sealed class Scene
    {
        public Material CyclistMeshRenderer = null!;
        public Template BicycleNPC = null!;
        public Template OpponentMark = null!;
    }

    public sealed class Sounds
    {
        public AudioClip BGM = null!;
    }

    /// <summary>The jersey textures: five for the male rider model, three for the female one.</summary>
    public sealed class Jersey
    {
        public Texture2D Male1 = null!;
        public Texture2D Male2 = null!;
        /// <summary>
        /// Pick has no case for male 3, which gets this through the default. So does any unmatched
        /// pair: female 4 or male 0 ends up here too, so leaving it unset makes Pick return null
        /// for all of them.
        /// </summary>
        public Texture2D Male3 = null!;
        public Texture2D Male4 = null!;
        public Texture2D Male5 = null!;
        /// <summary>
        /// Pick maps female 1, 2 and 3 to red, green and blue in this order.
        /// </summary>
        public Texture2D FemaleRed = null!;
        public Texture2D FemaleGreen = null!;
        public Texture2D FemaleBlue = null!;

        /// <summary>The registry's texture for a rider's gender and jersey number; null without a registry.</summary>
        public static Texture2D? GetJersey(UserInfo.Gender gender, int jersey) => data?.jersey.Pick(gender, jersey);

        /// <summary>Female 1–3 and male 1–5 have their own texture; every other number wears Male3.</summary>
        public Texture2D Pick(UserInfo.Gender gender, int jersey) => (gender, jersey) switch
        {
            (UserInfo.Gender.FEMALE, 1) => FemaleRed,
            (UserInfo.Gender.FEMALE, 2) => FemaleGreen,
            (UserInfo.Gender.FEMALE, 3) => FemaleBlue,
            (UserInfo.Gender.MALE, 1) => Male1,
            (UserInfo.Gender.MALE, 2) => Male2,
            (UserInfo.Gender.MALE, 4) => Male4,
            (UserInfo.Gender.MALE, 5) => Male5,
            _ => Male3,
        };
    }
}
#pragma warning restore IDE1006, CA1707
