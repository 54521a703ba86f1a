namespace PedalSprint.Game.Core;

/// <summary>A setting that cannot be used, with a one-line reason that never quotes a credential.</summary>
public sealed class ConfigException(string message) : Exception(message);
