using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace PedalSprint.Api.Endpoints;

/// <summary>
/// The serialized replies of what the read cache keeps: a kept value seen the same way is serialized once, and its
/// bytes are sent again until the read cache loads the value anew, which makes it another object.
/// </summary>
public sealed class ReplyCache
{
    // A client writes its own Host header: past this many ways of seeing one value, its replies are made afresh.
    private const int MaxVariants = 8;

    private readonly ConditionalWeakTable<object, Variants> _kept = new();

    /// <summary>
    /// The reply for <paramref name="kept"/> as <paramref name="variant"/> sees it: the JSON that
    /// <paramref name="build"/> makes from <paramref name="state"/>, serialized the first time only. The kept value
    /// must never change.
    /// </summary>
    public IResult Reply<TState, TJson>(object kept, ReplyVariant variant, TState state, Func<TState, TJson> build, JsonTypeInfo<TJson> type)
    {
        var variants = _kept.GetValue(kept, static _ => new Variants());
        foreach (var (seen, body) in variants.Replies)
        {
            if (seen == variant)
                return new JsonReply(body, StatusCodes.Status200OK);
        }
        var made = JsonSerializer.SerializeToUtf8Bytes(build(state), type);
        lock (variants)
        {
            // Copied, not grown in place: readers walk the array without the lock.
            if (variants.Replies.Length < MaxVariants && !variants.Replies.Any(r => r.Variant == variant))
                variants.Replies = [.. variants.Replies, (variant, made)];
        }
        return new JsonReply(made, StatusCodes.Status200OK);
    }

    private sealed class Variants
    {
        public volatile (ReplyVariant Variant, byte[] Body)[] Replies = [];
    }
}
