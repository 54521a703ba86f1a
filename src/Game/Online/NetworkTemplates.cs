using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Online;

/// <summary>The templates that the room can create by name on every peer ("Bicycle", "PracticePlayer").</summary>
public static class NetworkTemplates
{
    private static readonly Dictionary<string, Template> s_templates = new(StringComparer.Ordinal);

    public static void Register(Template template) => s_templates[template.name] = template;

    public static Template? Find(string name) => s_templates.GetValueOrDefault(name);
}
