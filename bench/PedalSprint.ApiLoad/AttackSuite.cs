/*
 * Runs each hostile request pattern in turn against one running server and measures how the server
 * and a polite client fare. RunAsync first stores a ride and a playing flag, then lets the workers
 * loop over each pattern from Attacks until its time is up, while RoundTripsAsync times profile
 * reads on a separate client. CanaryHoldsAsync then looks for the stored data, and one Row of
 * figures is kept per attack for Print. The attacks share one server process and its database, so
 * what one leaves behind is there for the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Images;

namespace PedalSprint.ApiLoad;

/// <summary>
/// Hostile clients, one attack after another against one server: garbage, floods, forged credentials, oversized
/// bodies. For each it reports attempts, 5xx replies, whether the server died, whether stored data was lost,
/// the server's memory before and after, and a well-behaved rider's round trip before, during and after.
/// </summary>
public sealed class AttackSuite(BenchData data, TimeSpan perAttack, int workers)
{
    /// <summary>
    /// The demo user whose profile is timed. The attacks sign in as the added riders or as 3, 5, 7
    /// and 8, so a limit kept per user would not count them against this one.
    /// </summary>
    private const int Victim = 12;
    private static readonly byte[] Picture = AvatarPainter.Paint(3, longHair: true);

    /// <summary>
    /// Sends one request and returns its HTTP status. The attempt number is shared by the workers
    /// and starts at 1; each pattern picks its variations from it by remainder.
    /// </summary>
    private delegate Task<int> Attack(HttpClient http, int worker, long attempt);

    /// <summary>
    /// After a crash, DataLost is true, MemoryAfter is 0 and After has no samples, so its
    /// percentiles are NaN.
    /// </summary>
    public sealed record Row(string Name, long Attempts, long Errors5xx, bool Crashed, bool DataLost, long MemoryBefore, long MemoryAfter,
        Percentiles Before, Percentiles During, Percentiles After);

    public async Task<IReadOnlyList<Row>> RunAsync(ServerProcess server)
    {
        using var http = Requests.Client(server.BaseUrl, workers);
        // The rider has connections of its own, as a real one would.
        using var rider = Requests.Client(server.BaseUrl, 2);
        // Planted only once, so data that goes missing counts as lost in the row of that attack
        // and stays lost in the rows after it.
        var canary = await PlantCanaryAsync(rider);
        var rows = new List<Row>();
        foreach (var (name, attack) in Attacks())
        {
            // A dead server leaves nothing to measure, so the rows can be fewer than the attacks.
            if (server.HasExited)
                break;
            var memoryBefore = server.WorkingSet;
            var before = await RoundTripsAsync(rider, TimeSpan.FromSeconds(2));
            // Cancels itself after perAttack. The workers only look at it between requests, so a
            // request already under way still finishes and is counted.
            using var stop = new CancellationTokenSource(perAttack);
            // The worker lambdas capture these two, hence the Interlocked updates; the plain reads
            // further down are sound because the workers have ended by then.
            long attempts = 0, errors = 0;
            // Not awaited here: the rider's measuring has to overlap the workers started next, and
            // both last perAttack.
            var during = RoundTripsAsync(rider, perAttack);
            await Task.WhenAll(Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var status = await attack(http, worker, Interlocked.Increment(ref attempts));
                    if (status >= 500)
                        Interlocked.Increment(ref errors);
                }
            })));
            var duringFigures = await during;
            // Read once so that the steps below agree: after a crash neither the rider nor the
            // canary check sends a request, as nothing would answer.
            var crashed = server.HasExited;
            var after = crashed ? new Percentiles([]) : await RoundTripsAsync(rider, TimeSpan.FromSeconds(2));
            var lost = crashed || !await CanaryHoldsAsync(rider, canary);
            // Memory is read again only after the rider's last two seconds, so it shows what the
            // process still holds once the load has stopped.
            rows.Add(new Row(name, attempts, errors, crashed, lost, memoryBefore, crashed ? 0 : server.WorkingSet, before, duringFigures, after));
        }
        return rows;
    }

    public static void Print(IReadOnlyList<Row> rows, TextWriter output)
    {
        output.WriteLine("| attack | attempts | 5xx | crashed | data lost | server memory before → after | rider p99 before / during / after |");
        output.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Name} | {row.Attempts:N0} | {row.Errors5xx} | {(row.Crashed ? "yes" : "no")} | {(row.DataLost ? "yes" : "no")} | " +
                $"{row.MemoryBefore / 1e6:0} MB → {row.MemoryAfter / 1e6:0} MB | {row.Before[0.99]:0.0} / {row.During[0.99]:0.0} / {row.After[0.99]:0.0} ms |"));
        }
    }

    /// <summary>
    /// An iterator: the credentials are made when the first attack is asked for, and the stranger's
    /// token service is disposed when the enumeration ends.
    /// </summary>
    private IEnumerable<(string Name, Attack Attack)> Attacks()
    {
        // Signs with a key generated on the spot, which is not the one in the server's data
        // folder.
        using var stranger = new TokenService(ECDsa.Create(ECCurve.NamedCurves.nistP256));
        string[] forged;
        // Opened on the server's own database and data folder, so these credentials carry its real
        // key: one expired ten minutes before it was made, the other names user 404, who is
        // neither a demo user nor an added rider.
        using (var tokens = TokenService.Open(data.Db, data.DataFolder))
            forged = [stranger.CreateBearer(3), tokens.CreateBearer(3, TimeSpan.FromMinutes(-10)), tokens.CreateBearer(404), "Bearer x.y.z", "Basic Og=="];
        var riders = data.Riders;
        // Spreads the requests over the added riders, so no single one carries the load. With 1000
        // riders, worker 2 on attempt 5 gets (15838 + 5) % 1000 = 843, which is rider 100843. It
        // needs at least one rider, which the options guarantee.
        string Rider(int worker, long attempt, out int id)
        {
            id = riders[(int)((worker * 7919 + attempt) % riders.Length)];
            return data.Credentials[id];
        }

        yield return ("garbage JSON bodies (random bytes, lone surrogates, broken JSON)", (http, worker, attempt) =>
        {
            var credential = Rider(worker, attempt, out var id);
            // The doubled backslashes put the escape itself into the body as plain ASCII, so the
            // bytes are valid UTF-8 and the lone surrogate only appears when a JSON parser
            // unescapes it. The last case leaves its arrays and object unclosed.
            var body = (attempt % 4) switch
            {
                0 => RandomBytes(attempt, 200),
                1 => Encoding.UTF8.GetBytes($"{{\"SenderID\":{id},\"ReceiverID\":{id + 1},\"Room_Id\":\"\\ud800{attempt}\"}}"),
                2 => Encoding.UTF8.GetBytes($"{{\"IsPlaying\":1,\"\\udc00\":\"\\ud83d\"}}"),
                _ => Encoding.UTF8.GetBytes($"{{\"SenderID\":{id},\"ReceiverID\":[[[[{attempt}"),
            };
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // Even attempts, with random bytes or the playing flag, go to the challenge endpoint;
            // odd ones, with challenge-shaped bodies, go to the playing flag's.
            var path = attempt % 2 == 0 ? "/velmogameapp/api/SendRequest" : $"/UserManagement/api/Users/SetUserPlaying/{id}";
            return Requests.SendAsync(http, HttpMethod.Post, path, credential, content);
        }
        );
        yield return ("broken feed uploads (cut, bad UTF-8, wrong boundary, not PNG)", (http, worker, attempt) =>
        {
            var credential = Rider(worker, attempt, out var id);
            // Written by hand because a form class would emit a well-formed body. The title's four
            // bytes are a surrogate encoded as UTF-8 and 0xFF, neither of which valid UTF-8 may
            // contain; every third attempt carries a real picture.
            byte[] form =
            [
                .. Encoding.UTF8.GetBytes("--b\r\nContent-Disposition: form-data; name=\"activityImages\"; filename=\"image.png\"\r\n\r\n"),
                .. attempt % 3 == 0 ? Picture : RandomBytes(attempt, 300),
                .. Encoding.UTF8.GetBytes($"\r\n--b\r\nContent-Disposition: form-data; name=\"userID\"\r\n\r\n{id}\r\n--b\r\nContent-Disposition: form-data; name=\"activityTitle\"\r\n\r\n"),
                0xED, 0xA0, 0x80, 0xFF,
                .. Encoding.UTF8.GetBytes("\r\n--b--\r\n"),
            ];
            // Every fifth body is cut in half and so loses its closing boundary; every seventh is
            // declared with a boundary it doesn't contain. Attempt 35 gets both.
            var cut = attempt % 5 == 0 ? form[..(form.Length / 2)] : form;
            var content = new ByteArrayContent(cut);
            content.Headers.TryAddWithoutValidation("Content-Type", attempt % 7 == 0 ? "multipart/form-data; boundary=other" : "multipart/form-data; boundary=b");
            return Requests.SendAsync(http, HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity", credential, content);
        }
        );
        yield return ("forged, expired, other-key and unknown-user credentials", (http, worker, attempt) =>
            Requests.SendAsync(http, HttpMethod.Get, "/UserManagement/api/Users/UserProfile/3", forged[attempt % forged.Length]));
        yield return ("one user's write flood", (http, worker, attempt) =>
            Requests.SetPlayingAsync(http, 8, data.Credentials[8], attempt % 2 == 0));
        yield return ("challenge spam: strangers, then more than 30 a minute", (http, worker, attempt) =>
        {
            // Multiples of three go to user 15 whatever this picks, so attempts 1 to 6 go to 11,
            // 8, 15, 8, 11, 15.
            var receiver = attempt % 2 == 0 ? 8 : 11;
            return Requests.SendAsync(http, HttpMethod.Post, "/velmogameapp/api/SendRequest", data.Credentials[5],
                Requests.Json($"{{\"SenderID\":5,\"ReceiverID\":{(attempt % 3 == 0 ? 15 : receiver)},\"Room_Id\":\"spam{attempt}\"}}"));
        }
        );
        yield return ("oversized bodies (5 MiB upload, 1 MiB JSON)", (http, worker, attempt) =>
        {
            var credential = Rider(worker, attempt, out var id);
            // 5 << 20 is 5,242,880 bytes and 1 << 20 is 1,048,576. The content is all zeros,
            // neither a form nor JSON, as only the size matters here.
            var big = new ByteArrayContent(new byte[attempt % 2 == 0 ? 5 << 20 : 1 << 20]);
            big.Headers.TryAddWithoutValidation("Content-Type", attempt % 2 == 0 ? "multipart/form-data; boundary=b" : "application/json");
            return Requests.SendAsync(http, HttpMethod.Post, attempt % 2 == 0 ? "/FeedWriter/api/FeedWrite/addactivity" : $"/UserManagement/api/Users/SetUserPlaying/{id}", credential, big);
        }
        );
        yield return ("feed quota: one user sharing over and over", (http, worker, attempt) =>
        {
            var form = new MultipartFormDataContent { { new ByteArrayContent(Picture), "activityImages", "image.png" } };
            foreach (var (name, value) in RideParts(7))
                form.Add(new StringContent(value), name);
            return Requests.SendAsync(http, HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity", data.Credentials[7], form);
        }
        );
        yield return ("odd ids in paths (huge, negative, escaped surrogates, dot segments)", (http, worker, attempt) =>
        {
            string[] ids = ["99999999999", "-2147483648", "%ED%A0%80", "%2e%2e", "%00", "1e9", "0x1F", new string('9', 5000)];
            string[] paths = ["/UserManagement/api/Users/UserProfile/", "/UserManagement/api/Users/UserProfile?id=", "/UserManagement/api/Users/Friends/",
                "/velmogameapp/api/GetRequests/", "/FeedWriter/api/FeedWrite/activityImage/", "/UserManagement/api/Users/ProfilePicture/"];
            // The path changes with each attempt and the id after every six, so 48 attempts in a
            // row cover every pair. Attempt 13 takes path 1 and id 13 / 6 = 2, the escaped
            // surrogate.
            return Requests.SendAsync(http, HttpMethod.Get, paths[attempt % paths.Length] + ids[attempt / paths.Length % ids.Length], data.Credentials[3]);
        }
        );
    }

    private static (string, string)[] RideParts(int user) =>
    [
        ("userID", user.ToString(CultureInfo.InvariantCulture)), ("activityDescription", "Indoor Activity"), ("activityStartDate", "2018-03-05T07:09:30Z"),
        ("activityTimeTaken", "59"), ("activityDistance", "1.0"), ("activityMaxSpeed", "07"), ("activityAverageSpeed", "05"), ("activityPower", "120"),
        ("activityCadence", "80"), ("activityElevation", "0"), ("isActivityManual", "false"), ("activityAverageHeartBeat", "70"),
        ("activityTitle", "Evening Long Ride"), ("activityCalorie", "45"), ("isIndoorActivity", "true"),
    ];

    /// <summary>
    /// Seeded with the attempt number, so the same attempt yields the same bytes in each run on the
    /// same runtime.
    /// </summary>
    private static byte[] RandomBytes(long seed, int length)
    {
        var bytes = new byte[length];
        new Random((int)seed).NextBytes(bytes);
        return bytes;
    }

    // Something stored before the attacks that must still be there after each: a ride and a playing flag.
    private async Task<long> PlantCanaryAsync(HttpClient http)
    {
        // No attack writes user 15's flag or shares rides as 15; it only receives challenges, so a
        // change in either means stored data was lost.
        await Requests.SetPlayingAsync(http, 15, data.Credentials[15], true);
        var form = new MultipartFormDataContent { { new ByteArrayContent(Picture), "activityImages", "image.png" } };
        foreach (var (name, value) in RideParts(15))
            form.Add(new StringContent(value), name);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity") { Content = form };
        request.Headers.TryAddWithoutValidation("Authorization", data.Credentials[15]);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // The id identifies the ride in the later checks. A reply without it throws and ends the
        // run before the first attack.
        return System.Text.Json.Nodes.JsonNode.Parse(body)!["data"]!["activityId"]!.GetValue<long>();
    }

    private async Task<bool> CanaryHoldsAsync(HttpClient http, long rideId)
    {
        using var profile = new HttpRequestMessage(HttpMethod.Get, "/UserManagement/api/Users/UserProfile/15");
        profile.Headers.TryAddWithoutValidation("Authorization", data.Credentials[15]);
        using var profileReply = await http.SendAsync(profile);
        using var rides = new HttpRequestMessage(HttpMethod.Get, "/FeedWriter/api/FeedWrite/activities/15");
        rides.Headers.TryAddWithoutValidation("Authorization", data.Credentials[15]);
        using var ridesReply = await http.SendAsync(rides);
        // Matches the raw JSON text, so a change in the reply's spacing or in how the flag is
        // written would read as lost data. The comma after the id keeps ride 12 from matching ride
        // 123.
        return (await profileReply.Content.ReadAsStringAsync()).Contains("\"isPlaying\":\"1\"", StringComparison.Ordinal)
            && (await ridesReply.Content.ReadAsStringAsync()).Contains($"\"activityId\":{rideId},", StringComparison.Ordinal);
    }

    // The well-behaved rider: its own profile, twenty times a second.
    private async Task<Percentiles> RoundTripsAsync(HttpClient http, TimeSpan span)
    {
        var latencies = new List<double>();
        var end = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            var started = Stopwatch.GetTimestamp();
            // The status is dropped, so an error reply counts as a round trip like any other.
            await Requests.SendAsync(http, HttpMethod.Get, $"/UserManagement/api/Users/UserProfile/{Victim}", data.Credentials[Victim]);
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // The pause comes on top of the round trip, so two seconds give about 40 samples at
            // most, and their p99 is simply the slowest one.
            await Task.Delay(50);
        }
        return new Percentiles(latencies);
    }
}
