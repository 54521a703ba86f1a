using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Core;

/// <summary>
/// Fills the settings: build defaults, then a settings file (a JSON object keyed by the setting names), then the
/// credentials' environment variables, then NAME=VALUE texts from the command line. Credentials are taken only
/// from the file or the environment (a command line is visible to every user of the machine) and never shown.
/// </summary>
public static class ConfigLoader
{
    /// <summary>The environment variable of a credential is this prefix and its setting name.</summary>
    public const string EnvironmentPrefix = "PEDALSPRINT_";

    /// <summary>The form posts' standalone credential, which lives on <see cref="HTTP"/>.</summary>
    public const string StandaloneFormToken = "STANDALONE_FORM_TOKEN";

    // the ANT+ key is licensed, so it is kept like a credential
    private static readonly string[] s_credentials = ["TOKEN", "TOKEN_3", "TOKEN_11", "TOKEN_GUEST", StandaloneFormToken, "ANT_NETWORK_KEY"];

    /// <summary>Applies the sources in order; the first unusable one stops with a <see cref="ConfigException"/>.</summary>
    /// <param name="settingsFile">The settings file, or null for none; a named file must exist.</param>
    /// <param name="assignments">Command-line values, each "NAME=VALUE".</param>
    /// <param name="environment">Reads an environment variable; null reads the process's own.</param>
    public static void Load(string? settingsFile, IEnumerable<string> assignments, Func<string, string?>? environment = null)
    {
        if (settingsFile is not null)
        {
            LoadFile(settingsFile);
        }
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in s_credentials)
        {
            if (environment(EnvironmentPrefix + name) is { } value)
            {
                SetText(name, value);
            }
        }
        foreach (var assignment in assignments)
        {
            Assign(assignment);
        }
    }

    private static void LoadFile(string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException($"settings file {path} cannot be read: {e.Message}");
        }
        catch (JsonException e)
        {
            throw new ConfigException($"settings file {path} is not JSON: line {e.LineNumber + 1}");
        }
        if (root is not JsonObject settings)
        {
            throw new ConfigException($"settings file {path} must hold one JSON object");
        }
        foreach (var (name, node) in settings)
        {
            var where = $"{path}: {name}";
            if (IsCredential(name))
            {
                SetText(name, node is JsonValue v && v.GetValueKind() == JsonValueKind.String
                    ? v.GetValue<string>()
                    : throw new ConfigException($"{where} must be a string"));
                continue;
            }
            var field = Field(name, where);
            field.SetValue(null, ReadJson(field.FieldType, node, where));
        }
    }

    private static object ReadJson(Type type, JsonNode? node, string where)
    {
        var kind = node is JsonValue value ? value.GetValueKind() : JsonValueKind.Undefined;
        if (type == typeof(bool) && kind is JsonValueKind.True or JsonValueKind.False)
        {
            return kind == JsonValueKind.True;
        }
        if (type == typeof(int) && kind == JsonValueKind.Number && node!.AsValue().TryGetValue<int>(out var whole))
        {
            return whole;
        }
        if (type == typeof(float) && kind == JsonValueKind.Number && float.IsFinite(node!.GetValue<float>()))
        {
            return node.GetValue<float>();
        }
        if (type == typeof(string) && kind == JsonValueKind.String)
        {
            return node!.GetValue<string>();
        }
        throw new ConfigException($"{where} must be {Describe(type)}");
    }

    private static void Assign(string assignment)
    {
        var equals = assignment.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            throw new ConfigException("a command-line setting must read NAME=VALUE");
        }
        var name = assignment[..equals];
        var text = assignment[(equals + 1)..];
        if (IsCredential(name))
        {
            throw new ConfigException($"{name} is a credential: give it in the settings file or {EnvironmentPrefix}{name}");
        }
        var field = Field(name, name);
        field.SetValue(null, ParseText(field.FieldType, text, name));
    }

    private static object ParseText(Type type, string text, string where)
    {
        if (type == typeof(bool) && text is "true" or "false")
        {
            return text == "true";
        }
        if (type == typeof(int) && AppCommunicator.TryParseInt(text, out var whole))
        {
            return whole;
        }
        if (type == typeof(float) && AppCommunicator.TryParseFloat(text, out var number))
        {
            return number;
        }
        if (type == typeof(string))
        {
            return text;
        }
        throw new ConfigException($"{where} must be {Describe(type)}");
    }

    private static void SetText(string credential, string value)
    {
        if (credential == StandaloneFormToken)
        {
            HTTP.STANDALONE_FORM_TOKEN = value;
        }
        else
        {
            Field(credential, credential).SetValue(null, value);
        }
    }

    private static bool IsCredential(string name) => Array.IndexOf(s_credentials, name) >= 0;

    private static FieldInfo Field(string name, string where) =>
        typeof(__Config).GetField(name, BindingFlags.Public | BindingFlags.Static) is { IsInitOnly: false, IsLiteral: false } field
            ? field
            : throw new ConfigException($"{where}: no such setting");

    private static string Describe(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(int) ? "a whole number"
        : type == typeof(float) ? "a finite number"
        : "a string";
}
