using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.App.Hosting;

/// <summary>What the executable runs: it registers its scenes, names the one to start and knows its host-message receivers.</summary>
public interface IGameSetup
{
    /// <summary>The scene built before the first frame.</summary>
    string MainScene { get; }

    /// <summary>Where host-app messages go.</summary>
    IHostReceiverRegistry Receivers { get; }

    /// <summary>Registers the scenes with the world; <paramref name="options"/> carries the settings file, if any.</summary>
    void Register(World world, AppOptions options);
}
