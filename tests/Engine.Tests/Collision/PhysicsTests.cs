/*
 * Checks sphere overlap queries against two colliders that the constructor places anew for each
 * test: a scaled sphere at the origin and a turned, scaled box ten units along x. Hits turns a
 * query result into a comma-separated string of names, so the expected values also fix the order,
 * ball before crate.
 */
using System.Numerics;
using PedalSprint.Engine.Collision;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Collision;

public sealed class PhysicsTests
{
    private readonly HeadlessHost _host = new();

    public PhysicsTests()
    {
        // A sphere stretched along y (its radius follows the largest axis) and a long box turned 45° about y.
        var ball = new GameObject("ball");
        ball.transform.localScale = new Vector3(1f, 3f, 1f);
        // The effective radius is 0.5 × 3 = 1.5 in all directions.
        ball.AddComponent<SphereCollider>().radius = 0.5f;

        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(10f, 0f, 0f);
        crate.transform.eulerAngles = new Vector3(0f, 45f, 0f);
        crate.transform.localScale = new Vector3(2f, 1f, 1f);
        // Size times scale gives half-lengths of 2 along the box's own x and 1 along y and z.
        crate.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
    }

    private static string Hits(Vector3 center, float radius) =>
        string.Join(",", Physics.OverlapSphere(center, radius).Select(c => c.gameObject.name));

    /// <summary>
    /// Sine and cosine of 45°, used to place a point on the turned box's long axis.
    /// </summary>
    private static readonly float s_diagonal = MathF.Sqrt(0.5f);

    /// <summary>
    /// The ball has radius 1.5, so from 2 away a query of 0.4 reaches only 1.9 and misses, while
    /// 0.6 reaches 2.1 and hits. The point at x 12.3 lies about 1.63 along each of the box's own x
    /// and z axes, which is 0.63 beyond its z face and out of reach of 0.4.
    /// </summary>
    public static TheoryData<Vector3, float, string> Queries => new()
    {
        { new Vector3(0f, 0f, 2f), 0.4f, "" },
        { new Vector3(0f, 0f, 2f), 0.6f, "ball" },
        { new Vector3(0f, 1.55f, 0f), 0.1f, "ball" },
        // 2.3 along the box's own long axis: 0.3 beyond its face.
        { new Vector3(10f + 2.3f * s_diagonal, 0f, -2.3f * s_diagonal), 0.4f, "crate" },
        { new Vector3(10f + 2.3f * s_diagonal, 0f, -2.3f * s_diagonal), 0.2f, "" },
        // 2.3 along world x would touch an unturned box, not this one.
        { new Vector3(12.3f, 0f, 0f), 0.4f, "" },
        { new Vector3(10f, 0f, 0f), 0.01f, "crate" },
        { new Vector3(5f, 0f, 0f), 10f, "ball,crate" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Sphere_query_finds_the_touched_spheres_and_turned_scaled_boxes(Vector3 center, float radius, string expected) =>
        Assert.Equal(expected, Hits(center, radius));

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_found()
    {
        var everything = new Vector3(5f, 0f, 0f);
        var ball = GameObject.Find("ball")!;
        var crate = GameObject.Find("crate")!;

        ball.SetActive(false);
        crate.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal("", Hits(everything, 10f));

        ball.SetActive(true);
        crate.GetComponent<BoxCollider>()!.enabled = true;
        Assert.Equal("ball,crate", Hits(everything, 10f));

        EngineObject.Destroy(ball);
        // The ball drops out of queries as soon as Destroy is called, before the step that
        // completes the frame.
        Assert.Equal("crate", Hits(everything, 10f));
        _host.Step();
        Assert.Equal("crate", Hits(everything, 10f));
    }

    [Fact]
    public void Reusable_query_clears_its_list_first()
    {
        // The null entry is a leftover to be removed: a query that only appended would leave two
        // entries and fail Assert.Single.
        var results = new List<Collider> { null! };
        var count = Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 0f), 0.1f, results);

        Assert.Equal(1, count);
        Assert.Equal("ball", Assert.Single(results).gameObject.name);
    }
}
