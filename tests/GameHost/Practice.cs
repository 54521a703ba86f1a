/*
 * Opens a practice track through the game's own windows, then steps the game at a fixed frame
 * length and reports what changes. Run owns the loop: it takes queued commands, sets the speed,
 * steps the host, lets Watch compare the game with what it last saw, and sleeps to hold the pace.
 * A background thread only reads standard input into a queue, so game objects are touched by the
 * loop's thread alone. The main scene must be loaded before Run is called.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;

namespace PedalSprint.GameHost;

/// <summary>
/// The host riding a practice track at a steady speed, reached through the race-mode and track windows.
/// Reports: "local ROOM" once its marker is on the track, "markers N" as the other riders' count changes,
/// "marker NAME" and "moved NAME PROGRESS" for another rider's marker, "gone NAME", "row NAME" when the list
/// first shows a rider, "round N SECONDS" (practice time since the marker appeared), "rounds TEXT",
/// "notice TEXT SECONDS" and "notice gone SECONDS", "remote round" if a remote copy ever counted one,
/// "track list" once back on the list. Commands: "exit" (leave through the exit window), "quit".
/// </summary>
internal static class Practice
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Returns 0 both on "quit" and when the lifetime runs out; a missing window manager or window
    /// throws instead.
    /// </summary>
    public static int Run(HeadlessHost host, HostOptions options, Action<string> report)
    {
        // the standalone keyboard ramp would cap the held speed at 20 km/h
        __Config.IS_STANDALONE_BUILD = false;
        var ui = UIController.instance ?? throw new InvalidOperationException("no window manager");
        ui.CloseAllWindows();
        ui.ShowRaceModeSelectionWindow();
        // A step of length zero gives the windows a frame to open and close without advancing game
        // time. Window would otherwise look for the next window too early.
        host.Step(0f);
        Window<RaceModeSelectionWindowCtrl>(ui).OnClickPracticeButton();
        host.Step(0f);
        Window<SelectTrackWindowCtrl>(ui).OnClickTrack(options.PracticeTrack);

        // Reading a line blocks, so it happens on another thread, and this queue hands the
        // commands to the game loop.
        var commands = new ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                commands.Enqueue(line.Trim());
            }
            // The end of the input counts as "quit", so the host does not outlive whoever was
            // feeding it commands.
            commands.Enqueue("quit");
        })
        { IsBackground = true };
        reader.Start();

        var watch = new Watch(report);
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        while (clock.Elapsed.TotalSeconds < options.Lifetime)
        {
            while (commands.TryDequeue(out var command))
            {
                switch (command)
                {
                    case "exit":
                        // The back button has to come first, since it brings up the exit window
                        // whose button is pressed next. Where either window is missing, its call
                        // is skipped.
                        PracticeGameplayWindowCtrl.instance?.OnClickBackButton();
                        ExitWindowCtrl.instance?.OnClickButtonExit();
                        break;
                    case "quit":
                        return 0;
                }
            }
            // a rider holding a steady pace
            if (SpeedSensorReceiver.instance is { } input)
            {
                // Written before every step, so a change made to the speed during the last frame
                // does not carry over.
                input.speed = options.Speed;
            }
            host.Step(Step);
            frames++;
            watch.Look(ui);
            // Compares the real time that the frames should have taken with the time elapsed. 600
            // frames are 10 game seconds; at pace 2 they are due after 5 s, so at 4.9 s the loop
            // sleeps 0.1 s. Using totals lets a slow stretch be caught up, as no sleep happens
            // while behind.
            var ahead = frames * Step / options.Pace - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return 0;
    }

    /// <summary>
    /// Returns the first direct child of the container that has a T and is not closing, because a
    /// closing window can still be in the container.
    /// </summary>
    private static T Window<T>(UIController ui) where T : WindowCtrl
    {
        foreach (var child in ui.WindowsContainer.transform.children)
        {
            if (child.gameObject.GetComponent<T>() is { IsDestroying: false } window)
            {
                return window;
            }
        }
        throw new InvalidOperationException($"no {typeof(T).Name} is open");
    }

    /// <summary>
    /// Remembers the last reported state and reports only differences. Look must run after each
    /// step, or short-lived changes are missed.
    /// </summary>
    private sealed class Watch(Action<string> report)
    {
        private readonly Dictionary<PracticePlayerCtrl, (string? Name, float Progress)> _remotes = new();
        /// <summary>
        /// Names are never removed, so a rider who leaves the list and returns is not reported
        /// again.
        /// </summary>
        private readonly HashSet<string> _rows = new();
        private readonly List<RidersNearbyPanelItemCtrl> _rowList = new();
        private float? _start;
        private int _rounds;
        /// <summary>
        /// Starts at -1 so that the first look reports a count even when it is 0.
        /// </summary>
        private int _count = -1;
        private string _roundsText = "0";
        private NotificationPanelCtrl? _notice;
        private bool _remoteRound;
        private bool _wasPractising;

        public void Look(UIController ui)
        {
            if (PracticeGameplayWindowCtrl.instance is not { } hud)
            {
                // The track list was also open before the ride, so it is reported only after the
                // practice HUD has been seen.
                if (_wasPractising && SelectTrackWindowCtrl.instance is not null)
                {
                    _wasPractising = false;
                    report("track list");
                }
                ReportGone();
                return;
            }
            _wasPractising = true;
            var local = hud.riders.Find(r => r.isMine);
            if (local is not null && _start is null)
            {
                // The HUD's timer may already be running when the marker appears, so its value is
                // kept as zero point: with a start of 0.50, a round completed at 12.50 is reported
                // as 12.00.
                _start = hud.timer;
                report("local " + Socket.RoomName);
            }
            if (local is not null && local.roundCount != _rounds)
            {
                _rounds = local.roundCount;
                report($"round {_rounds} {Seconds(hud.timer - _start!.Value)}");
            }
            if (hud.RoundsText.text != _roundsText)
            {
                _roundsText = hud.RoundsText.text;
                report("rounds " + _roundsText);
            }
            LookAtRemotes(hud);
            LookAtRows(hud);
            LookAtNotice(ui, hud);
        }

        private void LookAtRemotes(PracticeGameplayWindowCtrl hud)
        {
            var count = 0;
            foreach (var rider in hud.riders)
            {
                if (rider.isMine)
                {
                    continue;
                }
                count++;
                // An unknown rider gives a null name and progress 0, so its marker is reported
                // once its name is known.
                _remotes.TryGetValue(rider, out var seen);
                if (rider.userName is { } name && seen.Name is null)
                {
                    report("marker " + name);
                    seen = (name, rider.progress);
                }
                // The comparison is with the last reported progress, so small moves add up: from
                // 0.10, 0.11 stays silent and 0.13 is reported.
                if (seen.Name is not null && MathF.Abs(rider.progress - seen.Progress) >= 0.02f)
                {
                    report($"moved {seen.Name} {Seconds(rider.progress)}");
                    seen.Progress = rider.progress;
                }
                // The tuple is a copy, so changes to it are lost unless stored back.
                _remotes[rider] = seen;
                if (rider.roundCount > 0 && !_remoteRound)
                {
                    _remoteRound = true;
                    report("remote round");
                }
            }
            if (count != _count)
            {
                _count = count;
                report("markers " + count);
            }
            ReportGone();
        }

        private void ReportGone()
        {
            // ToList sets the destroyed markers aside first, so the dictionary is not changed
            // while it is being enumerated.
            foreach (var rider in _remotes.Keys.Where(r => r.IsDestroyed).ToList())
            {
                report("gone " + _remotes[rider].Name);
                _remotes.Remove(rider);
            }
        }

        private void LookAtRows(PracticeGameplayWindowCtrl hud)
        {
            hud.RidersNearbyPanel.GetComponentsInChildren(_rowList);
            foreach (var row in _rowList)
            {
                if (_rows.Add(row.NameText.text))
                {
                    report("row " + row.NameText.text);
                }
            }
        }

        private void LookAtNotice(UIController ui, PracticeGameplayWindowCtrl hud)
        {
            var since = Seconds(hud.timer - (_start ?? 0f));
            // A destroyed notice is cleared before the search, so its successor can be reported in
            // the same frame.
            if (_notice is not null && _notice.IsDestroyed)
            {
                _notice = null;
                report("notice gone " + since);
            }
            if (_notice is null)
            {
                foreach (var child in ui.WindowsContainer.transform.children)
                {
                    if (child.gameObject.GetComponent<NotificationPanelCtrl>() is { IsDestroying: false } notice)
                    {
                        _notice = notice;
                        report($"notice {notice.MessageText.text} {since}");
                    }
                }
            }
        }

        private static string Seconds(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
