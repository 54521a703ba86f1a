namespace PedalSprint.Api.Data;

/// <summary>How many rides and picture bytes one user may share per quota period.</summary>
public readonly record struct FeedQuota(int Uploads, long Bytes);
