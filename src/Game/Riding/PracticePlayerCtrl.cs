using System.Collections;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Riding;

/// <summary>
/// A practice rider's marker on the track map. The local rider's marker advances with the distance ridden and
/// counts rounds; a remote rider's copy only shows what its state stream brings.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class PracticePlayerCtrl : Behaviour
{
    /// <summary>How long the end of a round is announced, seconds.</summary>
    public const float RoundNotificationTime = 4f;

    private static readonly WaitForSeconds s_lateInitWait = new(1f);

    // set with the scene
    public Image PlayerThumb = null!;
    public NetworkedView? NetworkedObject;
    public TrackCtrl? track;

    public bool isMine;
    public float progress;
    public string? userName;
    public float speed;
    public float distance;
    public float time;
    public int playerIndex;
    public int roundCount;
    public float _oldProgress;

    private bool _initialized;

    /// <summary>True once the marker has been put on its track.</summary>
    public bool isPlaced { get; private set; }

    /// <summary>The text that ends a round: "Finished 3 Rounds".</summary>
    public static string RoundText(int rounds) => "Finished " + rounds + " Rounds";

    /// <summary>Resets the marker and puts it on the practice HUD; a remote marker takes the next picture of the list.</summary>
    public void Init()
    {
        if (PracticeGameplayWindowCtrl.instance is not { } hud)
        {
            return;
        }
        distance = 0f;
        if (!isMine)
        {
            playerIndex = hud.playersCount;
            var sprites = R.data?.sceneUI.OtherPracticePlayerSprites ?? [];
            if (sprites.Length > 0)
            {
                PlayerThumb.sprite = sprites[hud.playersCount % sprites.Length];
            }
            hud.playersCount++;
        }
        else
        {
            if (SpeedSensorReceiver.instance is { } input)
            {
                input.Init();
                RideRecorder.instance?.Begin();
                userName = SceneController.instance?.userInfo?.displayName;
            }
        }
        transform.SetParent(hud.transform, false);
        transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        StartCoroutine(_LateInit());
        hud.riders.Add(this);
        roundCount = 0;
        _initialized = true;
    }

    public IEnumerator _LateInit()
    {
        yield return s_lateInitWait;
        UpdatePlayerPosition();
    }

    /// <summary>The local rider completed a round: it is announced for 4 seconds and the HUD's rounds text follows.</summary>
    public void OnFinishRound()
    {
        if (!isMine)
        {
            return;
        }
        UIController.instance?.ShowNotofication(RoundText(roundCount), RoundNotificationTime);
        PracticeGameplayWindowCtrl.instance?.SetRoundsText(roundCount);
    }

    public void UpdatePlayerPosition()
    {
        if (track is null)
        {
            return;
        }
        track.Place(transform, progress);
        isPlaced = true;
    }

    protected override void Start()
    {
        // a marker made outside the main scene, or after its practice has closed, stays where it was made
        if (SceneController.instance is null)
        {
            return;
        }
        // a marker without a room handle is the local rider's own, made when no room could be joined
        if (NetworkedObject?.handle is not null)
        {
            isMine = NetworkedObject.isMine;
        }
        track ??= PracticeGameplayWindowCtrl.instance?.track;
        if (PracticeGameplayWindowCtrl.instance is null)
        {
            Log.Warn("a practice rider arrived with no practice open");
            return;
        }
        Init();
    }

    protected override void Update()
    {
        if (!_initialized || !isMine || track is null)
        {
            return;
        }
        var input = SpeedSensorReceiver.instance;
        distance += Time.deltaTime * speed / 360f * 100f;
        if (input is not null)
        {
            input.distance = distance;
            speed = input.speed;
        }
        time = PracticeGameplayWindowCtrl.instance?.timer ?? 0f;
        var kilometres = input?.GetDistanceInKms() ?? distance * 0.001f;
        progress = kilometres / R.data!.sceneUI.Tracks[track.trackIndex].Distance;
        if (progress >= 1f)
        {
            // what was ridden past the line does not carry into the next round; the ride keeps it
            RideRecorder.instance?.EndRound(distance);
            progress = 0f;
            distance = 0f;
            if (input is not null)
            {
                input.distance = 0f;
            }
            roundCount++;
            OnFinishRound();
        }
        if (progress != _oldProgress)
        {
            UpdatePlayerPosition();
            _oldProgress = progress;
        }
    }

    protected override void OnDestroy()
    {
        PracticeGameplayWindowCtrl.instance?.riders.Remove(this);
    }
}
#pragma warning restore IDE1006
