/*
 * Puts the static state of the game's online code into a known condition for each test: settings
 * and caches are reset, then the address and token point requests at the canned server and a
 * behaviour is set to carry them. A test starts a request and waits in StepUntil, which steps
 * frames until the answer is in. Dispose takes the static hooks away again, so the log listener of
 * one test does not collect lines for the next.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

/// <summary>A headless world whose requests ride on a behaviour of the test, against a canned server.</summary>
public abstract class OnlineTestBase : IClassFixture<CannedServer>, IDisposable
{
    private readonly List<string> _log = new();

    protected OnlineTestBase(CannedServer server)
    {
        Web = server;
        server.Reset();
        __Config.Reset();
        __Config.SERVER_API_PATH = server.BaseUrl;
        __Config.TOKEN = "Bearer test-token";
        HTTP.STANDALONE_FORM_TOKEN = "";
        UserBase.Init();
        Util.cachedTextures.Clear();
        Host = new HeadlessHost();
        RequestHost = new GameObject("requests").AddComponent<RoutineHost>();
        HTTP.routineHost = RequestHost;
        Log.Listener = line =>
        {
            // Adding and copying share this lock, so a line logged from another thread cannot
            // change the list in the middle of ToList.
            lock (_log)
            {
                _log.Add(line);
            }
        };
    }

    protected CannedServer Web { get; }

    protected HeadlessHost Host { get; }

    protected RoutineHost RequestHost { get; }

    protected IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log)
            {
                return _log.ToList();
            }
        }
    }

    /// <summary>Steps frames until the condition holds or ten seconds have passed.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            // The limit is wall time, while each step moves game time on by 0.016 s. A condition
            // that already holds returns true without a frame.
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Host.Step(0.016f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps while requests may still arrive, for checks that something did not happen.</summary>
    protected void StepFor(double seconds) => StepUntil(() => false, seconds);

    public void Dispose()
    {
        HTTP.routineHost = null;
        Log.Listener = null;
        Util.clock = TimeProvider.System;
        __Config.Reset();
        GC.SuppressFinalize(this);
    }

    public sealed class RoutineHost : Behaviour;
}
