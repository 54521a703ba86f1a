using PedalSprint.Engine.Routines;

namespace PedalSprint.Engine.Scenes;

/// <summary>An asynchronous scene load; a routine can yield it to wait until the new scene is loaded.</summary>
public sealed class SceneLoadOperation : WaitCondition
{
    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }

    /// <summary>0 … 1; 1 once the new scene is built and live.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    public override bool keepWaiting => !isDone;
}
