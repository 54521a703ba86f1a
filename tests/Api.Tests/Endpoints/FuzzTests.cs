/*
 * Throws random HTTP requests at a real running server and fails when an answer has a status of
 * 500 or more, or when the host has logged a failure. Two FsCheck generators feed the tests: one
 * fills path templates and sends JSON or raw bodies, the other assembles multipart uploads byte by
 * byte. Both produce FuzzRequest values, which Check runs one after another through SendAsync
 * against the shared _host. Refusals such as 400, 401 or 404 count as good answers, so the
 * generators are free to mix valid and broken input.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using PedalSprint.Api.Images;

namespace PedalSprint.Api.Tests.Endpoints;

/// <summary>
/// Random requests to every endpoint: whatever a client sends, the server answers without a 5xx and
/// logs no failure.
/// </summary>
public sealed class FuzzTests : IAsyncLifetime
{
    private const int Cases = 300;

    /// <summary>
    /// Painted once and shared by the cases. The generators only read it or slice it, and slicing
    /// an array with a range makes a copy, so one case can't spoil the picture for the next.
    /// </summary>
    private static readonly byte[] Picture = AvatarPainter.Paint(5, longHair: false);

    /// <summary>
    /// Each entry is a verb, one space and a path; SendAsync splits at the first space. {0} takes
    /// First and {1} takes Second, and string.Format ignores arguments that a template has no place
    /// for, so entries without placeholders work too.
    /// </summary>
    private static readonly string[] PathTemplates =
    [
        "GET /UserManagement/api/Users/UserProfile/{0}",
        "GET /UserManagement/api/Users/UserProfile?id={0}&loggedInUserId={1}",
        "GET /UserManagement/api/Users/Friends/{0}",
        "GET /UserManagement/api/Users/ProfilePicture/{0}",
        "GET /velmogameapp/api/GetRequests/{0}",
        "GET /FeedWriter/api/FeedWrite/activities/{0}",
        "GET /FeedWriter/api/FeedWrite/activityImage/{0}",
        "POST /UserManagement/api/Users/SetUserPlaying/{0}",
        "POST /velmogameapp/api/SendRequest",
        "POST /FeedWriter/api/FeedWrite/addactivity",
        "POST /{0}/{1}",
        "GET /{0}",
    ];

    private ApiHost _host = null!;

    /// <summary>
    /// xUnit creates a new instance for each test, so each property gets its own host and starts
    /// with its own failure log. The few user ids in Credential repeat over hundreds of cases,
    /// which ordinary per-user limits would soon stop.
    /// </summary>
    public async Task InitializeAsync() =>
        // Limits high enough that the requests reach the endpoints instead of the rate limiter.
        _host = await ApiHost.StartAsync(configure: o => o with
        {
            UserWriteBurst = 100_000,
            UserWritesPerSecond = 100_000,
            ChallengeRequestsPerMinute = 100_000,
            FeedUploadsPerHour = 100_000,
            FeedBytesPerHour = long.MaxValue,
        });

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public void Random_json_and_path_requests_never_get_a_5xx()
    {
        // First is one of three ids in 2 of 5 cases; Credential signs in with the same ids, so
        // some requests get past a check that caller and path agree. The remaining cases take a
        // random segment, and the body is JSON, raw bytes or empty with equal chance.
        var requests =
            from template in Gen.Elements(PathTemplates)
            from first in Gen.Frequency((2, Gen.Elements("3", "5", "11")), (3, Segment()))
            from second in Segment()
            from body in Gen.OneOf(JsonBody(), RawBytes(), Gen.Constant(Array.Empty<byte>()))
            from user in Credential()
            select new FuzzRequest(template, first, second, body, "application/json", user);

        Check(requests);
    }

    [Fact]
    public void Random_feed_uploads_never_get_a_5xx()
    {
        // The template has no placeholders, so First and Second stay empty; the variation lies in
        // the body, the content type and the credential.
        var requests =
            from body in MultipartBody()
            from user in Credential()
            select new FuzzRequest("POST /FeedWriter/api/FeedWrite/addactivity", "", "", body.Bytes, body.ContentType, user);

        Check(requests);
    }

    private void Check(Gen<FuzzRequest> requests)
    {
        // Throws instead of returning false, so that the message can carry the request, the status
        // and the log. A 499 would pass and a 500 fails.
        var property = Prop.ForAll(requests.ToArbitrary(), request =>
        {
            // FsCheck calls this property synchronously, so the request is waited for here; the
            // log is read only after the answer has come.
            var status = SendAsync(request).GetAwaiter().GetResult();
            // The list belongs to the host, not to one request: it covers everything logged since
            // the host started.
            var failures = _host.Failures.ToList();
            return (int)status < 500 && failures.Count == 0
                ? true
                : throw new InvalidOperationException($"{request} got {(int)status}; log: {string.Join(" | ", failures)}");
        });
        // QuickThrowOnFailure turns a failed property into an exception, which is what makes the
        // xUnit test fail.
        property.Check(Config.QuickThrowOnFailure.WithMaxTest(Cases).WithQuietOnSuccess(true));
    }

    private async Task<HttpStatusCode> SendAsync(FuzzRequest request)
    {
        // For "GET /{0}" the space is at 3: the first three characters give the method "GET", and
        // the rest from index 4 gives "/{0}", which becomes "/abc" when First is "abc".
        var space = request.Template.IndexOf(' ');
        var path = string.Format(CultureInfo.InvariantCulture, request.Template[(space + 1)..], request.First, request.Second);
        // Sent exactly as built, percent-escapes and all.
        var uri = new Uri(_host.Server.BaseUrl + path, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var message = new HttpRequestMessage(new HttpMethod(request.Template[..space]), uri);
        // Bodies are generated for GET templates as well, but only a POST sends its body.
        if (message.Method == HttpMethod.Post)
        {
            message.Content = new ByteArrayContent(request.Body);
            // Some generated content types are malformed, and the typed header property would
            // refuse them on the client; without validation they reach the server.
            message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        // User has three forms: null sends no header, "id:5" gets a freshly made token for user 5,
        // and other text goes out as the whole header value.
        if (request.User is { } user)
            message.Headers.TryAddWithoutValidation("Authorization", user.StartsWith("id:", StringComparison.Ordinal)
                ? _host.Server.Tokens.CreateBearer(int.Parse(user[3..], CultureInfo.InvariantCulture))
                : user);
        using var response = await _host.Http.SendAsync(message);
        return response.StatusCode;
    }

    /// <summary>
    /// Weights are 8, 1 and 1: eight in ten requests use one of four usual ids, one in ten an
    /// unusual id, and one in ten a missing or malformed header. Null is one of five choices in
    /// that last group, so about 2% go out with no header.
    /// </summary>
    private static Gen<string?> Credential() => Gen.Frequency(
        (8, Gen.Elements("3", "5", "11", "-1").Select(id => (string?)("id:" + id))),
        (1, Gen.Elements("404", "0", "-2147483648").Select(id => (string?)("id:" + id))),
        (1, Gen.Elements<string?>(null, "Bearer ", "Bearer x.y.z", "Basic Og==", "bearer a.b.c")));

    // A path segment or query value: plain words and numbers, or any bytes percent-escaped (lone surrogates'
    // UTF-8 forms and broken sequences included).
    private static Gen<string> Segment() => Gen.Frequency(
        (3, Gen.Elements("3", "11", "-1", "0", "404", "99999999999", "1e3", "0x10", "+3", " 3", "abc", "", "..", "%2e%2e", "%00", "%ED%A0%80", "%F0%9F%9A%B4", "%FF")),
        (2, Gen.Choose(int.MinValue, int.MaxValue).Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (2, Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b)).Select(bytes => string.Concat(bytes.Select(b => $"%{b:X2}")))));

    /// <summary>
    /// The array may be empty, and its bytes need not form valid UTF-8.
    /// </summary>
    private static Gen<byte[]> RawBytes() => Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b));

    private static Gen<byte[]> JsonBody()
    {
        // The doubled backslash puts the escape itself into the JSON, so the server meets the lone
        // surrogate or the NUL only when it unescapes the member name.
        var names = Gen.Elements("SenderID", "ReceiverID", "Room_Id", "IsPlaying", "userID", "", "\\ud800", "\\u0000");
        var members =
            from name in names
            from value in JsonValue()
            select $"\"{name}\":{value}";
        // Names are drawn independently, so an object may repeat a member; an empty array gives
        // "{}".
        var objects = Gen.ArrayOf(members).Select(m => "{" + string.Join(',', m) + "}");
        // Mostly the bodies the game sends with a member or two changed, so that the checks past the first get reached.
        var nearlyRight =
            from sender in Gen.Elements("3", "5", "11")
            from receiver in Gen.Elements("11", "5", "3", "8", "404")
            from room in TextValue().Select(t => $"\"{t}\"")
            from playing in Gen.Elements("0", "1")
            from changed in Gen.Choose(0, 3)
            from other in JsonValue()
            select changed switch
            {
                0 => $"{{\"SenderID\":{other},\"ReceiverID\":{receiver},\"Room_Id\":{room},\"IsPlaying\":{playing}}}",
                1 => $"{{\"SenderID\":{sender},\"ReceiverID\":{other},\"Room_Id\":{room},\"IsPlaying\":{playing}}}",
                2 => $"{{\"SenderID\":{sender},\"ReceiverID\":{receiver},\"Room_Id\":{other},\"IsPlaying\":{playing}}}",
                _ => $"{{\"SenderID\":{sender},\"ReceiverID\":{receiver},\"Room_Id\":{room},\"IsPlaying\":{other}}}",
            };
        // Cuts the text after 0 to 100 characters: {"userID":3} cut at 5 leaves {"use. Math.Min
        // keeps shorter texts whole, as a range past the end would throw.
        var cut =
            from text in objects
            from at in Gen.Choose(0, 100)
            select text[..Math.Min(text.Length, at)];
        // Nearly right bodies make up 6 of 11. Each text is then encoded as UTF-8 or as UTF-16
        // without a byte order mark, while the content type stays application/json, so "{}" may
        // arrive as 7B 00 7D 00.
        return Gen.Frequency((6, nearlyRight), (3, objects), (1, cut), (1, JsonValue()))
            .SelectMany(text => Gen.Elements(Encoding.UTF8.GetBytes(text), Encoding.Unicode.GetBytes(text)).Select(b => b));
    }

    /// <summary>
    /// Returns raw JSON text that callers paste in unquoted. The fixed numbers include the first
    /// values outside int at both ends and 1e400, which is too large for a double.
    /// </summary>
    private static Gen<string> JsonValue() => Gen.OneOf(
        Gen.Choose(-20, 20).Select(n => n.ToString(CultureInfo.InvariantCulture)),
        Gen.Elements("3", "11", "0", "1", "2147483648", "-2147483649", "1.5", "1e400", "-0", "null", "true", "[]", "{}", "[3]", "{\"a\":{\"b\":[1,2]}}"),
        TextValue().Select(t => $"\"{t}\""));

    // JSON string contents: ordinary text, escapes, lone and paired surrogates, control characters.
    private static Gen<string> TextValue() => Gen.ArrayOf(Gen.Frequency(
        (5, Gen.Elements("a", "Z", "7", " ", "é", "🚴", "\u200b")),
        (2, Gen.Elements("\\ud800", "\\udfff", "\\ud83d\\udeb4", "\\u0000", "\\n", "\\\"", "\\\\", "\\u00")),
        (1, Gen.Constant(new string('x', 70))))).Select(string.Concat);

    private static Gen<(byte[] Bytes, string ContentType)> MultipartBody()
    {
        (string Name, string Value)[] good =
        [
            ("userID", "3"),
            ("activityDescription", "Indoor Activity"),
            ("activityStartDate", "2018-03-05T07:09:30Z"),
            ("activityTimeTaken", "59"),
            ("activityDistance", "1.0"),
            ("activityMaxSpeed", "07"),
            ("activityAverageSpeed", "05"),
            ("activityPower", "120"),
            ("activityCadence", "80"),
            ("activityElevation", "0"),
            ("isActivityManual", "false"),
            ("activityAverageHeartBeat", "70"),
            ("activityTitle", "Evening Long Ride"),
            ("activityCalorie", "45"),
            ("isIndoorActivity", "true"),
        ];
        // Null means "keep the good value", so on average 9 of the 15 fields stay valid. The fixed
        // bytes are a byte order mark before "3", the UTF-8 form of a lone surrogate, a number too
        // large for int, and "NaN".
        var valueBytes = Gen.Frequency(
            (6, Gen.Constant<byte[]?>(null)),
            (2, TextValue().Select(t => (byte[]?)Encoding.UTF8.GetBytes(t))),
            (1, RawBytes().Select(b => (byte[]?)b)),
            (1, Gen.Elements<byte[]?>([0xEF, 0xBB, 0xBF, 0x33], [0xED, 0xA0, 0x80], Encoding.UTF8.GetBytes("99999999999"), Encoding.UTF8.GetBytes("NaN"))));
        // Null leaves the picture part out. The last choice keeps at least one byte and drops at
        // least one, so the data starts like a real PNG but ends early.
        var image = Gen.Frequency(
            (4, Gen.Constant<byte[]?>(Picture)),
            (1, Gen.Constant<byte[]?>(null)),
            (1, RawBytes().Select(b => (byte[]?)b)),
            (1, Gen.Choose(1, Picture.Length - 1).Select(n => (byte[]?)Picture[..n])));
        // The array has exactly one entry per good field, because changes[i] is matched to good[i]
        // by index. The 71-character boundary is one over the multipart limit of 70, and
        // int.MaxValue as cut means no cut.
        return
            from changes in Gen.ArrayOf(valueBytes, good.Length)
            from picture in image
            from boundary in Gen.Elements("b0undary", "x", "a b", "with\"quote", new string('q', 71))
            from declared in Gen.Elements("multipart/form-data; boundary=\"{0}\"", "multipart/form-data; boundary={0}", "multipart/form-data", "text/plain; boundary={0}", "multipart/form-data; boundary=\"other\"")
            from duplicate in Gen.Elements("", "userID", "activityImages")
            from cut in Gen.Frequency((6, Gen.Constant(int.MaxValue)), (1, Gen.Choose(0, 2000)))
            select Build(good.Select((part, i) => (part.Name, changes[i] ?? Encoding.UTF8.GetBytes(part.Value))).ToArray(), picture, boundary, declared, duplicate, cut);
    }

    private static (byte[], string) Build((string Name, byte[] Value)[] parts, byte[]? picture, string boundary, string declared, string duplicate, int cut)
    {
        using var body = new MemoryStream();
        void Write(string text) => body.Write(Encoding.UTF8.GetBytes(text));
        // Writes one part: delimiter, header, blank line, the value's raw bytes and the line break
        // that the next delimiter needs before it. The boundary and name go in unescaped.
        void Part(string name, byte[] value, bool file)
        {
            Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"{(file ? "; filename=\"image.png\"" : "")}\r\n\r\n");
            body.Write(value);
            Write("\r\n");
        }
        if (picture is not null)
            Part("activityImages", picture, file: true);
        foreach (var (name, value) in parts)
            Part(name, value, file: false);
        // Comes after the regular parts, so the server sees a second field of that name. A
        // repeated activityImages holds just the text "3", not a picture.
        if (duplicate.Length > 0)
            Part(duplicate, Encoding.UTF8.GetBytes("3"), file: duplicate == "activityImages");
        Write($"--{boundary}--\r\n");
        var bytes = body.ToArray();
        // The cut falls on the finished bytes, so it may land inside a header, a value or the
        // closing delimiter; 0 leaves an empty body. A declared type without {0} ignores the
        // boundary that the body really uses.
        return (bytes[..Math.Min(bytes.Length, cut)], string.Format(CultureInfo.InvariantCulture, declared, boundary));
    }

    private sealed record FuzzRequest(string Template, string First, string Second, byte[] Body, string ContentType, string? User)
    {
        /// <summary>
        /// The text a record makes by itself would show Body only as a type name. This one prints
        /// up to 200 bytes as hex, enough to rebuild a short request from the failure message.
        /// </summary>
        public override string ToString() =>
            $"{Template} [{First}] [{Second}] as {User ?? "nobody"}, {ContentType}, body {Convert.ToHexString(Body[..Math.Min(Body.Length, 200)])}";
    }
}
