/*
 * Covers uploading a ride with its picture as a multipart form, then listing rides and fetching
 * the picture. GameForm builds a complete, valid form for user 3, and a test replaces or drops
 * single parts so that one thing is wrong at a time. Refused uploads are also checked for side
 * effects, by listing the owner's rides or by counting the files in the feed folder. The quota
 * tests start hosts of their own with low limits, while the others share the host made for the
 * test.
 */
using System.Net;
using System.Net.Http.Headers;
using PedalSprint.Api.Images;

namespace PedalSprint.Api.Tests.Endpoints;

public sealed class FeedEndpointsTests : IAsyncLifetime
{
    private const string AddActivity = "/FeedWriter/api/FeedWrite/addactivity";
    /// <summary>
    /// One valid PNG, painted once and shared by the tests. They only read it, and must keep doing
    /// so.
    /// </summary>
    private static readonly byte[] Picture = AvatarPainter.Paint(7, longHair: false);
    private ApiHost _host = null!;

    public async Task InitializeAsync() => _host = await ApiHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>The sixteen parts in the order and formats the game sends them.</summary>
    public static MultipartFormDataContent GameForm(byte[] image, IDictionary<string, string?>? changes = null)
    {
        var parts = new List<(string Name, string? Value)>
        {
            ("userID", "3"), ("activityDescription", "Indoor Activity"), ("activityStartDate", "2018-03-05T07:09:30Z"),
            ("activityTimeTaken", "59"), ("activityDistance", "1.0"), ("activityMaxSpeed", "07"),
            ("activityAverageSpeed", "05"), ("activityPower", "120"), ("activityCadence", "80"), ("activityElevation", "0"),
            ("isActivityManual", "false"), ("activityAverageHeartBeat", "70"), ("activityTitle", "Evening Long Ride"),
            ("activityCalorie", "45"), ("isIndoorActivity", "true"),
        };
        var form = new MultipartFormDataContent();
        // The picture goes in ahead of the text parts, so the server meets the file before it has
        // read whose ride it is.
        form.Add(new ByteArrayContent(image), "activityImages", "image.png");
        foreach (var (name, value) in parts)
        {
            // There are three outcomes: a name missing from changes keeps its default, a name with
            // a string gets that string, and a name mapped to null leaves the part out. For
            // example, ["userID"] = null sends a form without userID. Names that aren't in the
            // list above have no effect.
            var sent = changes is not null && changes.TryGetValue(name, out var changed) ? changed : value;
            if (sent is not null)
                form.Add(new StringContent(sent), name);
        }
        return form;
    }

    [Fact]
    public async Task Shared_ride_is_stored_listed_and_its_picture_fetched_by_its_owner()
    {
        var (status, body) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, GameForm(Picture)));

        Assert.Equal(HttpStatusCode.OK, status);
        var ride = body!["data"]!;
        Assert.Equal(3, ride["userID"]!.GetValue<int>());
        Assert.Equal("2018-03-05T07:09:30Z", (string?)ride["activityStartDate"]);
        Assert.Equal(59, ride["activityTimeTaken"]!.GetValue<int>());
        Assert.Equal(1.0, ride["activityDistance"]!.GetValue<double>());
        // The form sends "07", so a leading zero must be read as plain decimal.
        Assert.Equal(7, ride["activityMaxSpeed"]!.GetValue<int>());
        Assert.Equal("Evening Long Ride", (string?)ride["activityTitle"]);
        Assert.True(ride["isIndoorActivity"]!.GetValue<bool>());
        Assert.False(ride["isActivityManual"]!.GetValue<bool>());

        var (_, list) = await _host.GetAsync("/FeedWriter/api/FeedWrite/activities/3", asUser: 3);
        var listed = Assert.Single(list!["data"]!.AsArray());
        Assert.Equal(ride["activityId"]!.GetValue<long>(), listed!["activityId"]!.GetValue<long>());

        // Fetched with the plain client because the bytes themselves are compared: the picture
        // must come back exactly as it was uploaded.
        using var picture = _host.Request(HttpMethod.Get, (string)ride["activityImageUrl"]!, asUser: 3);
        using var response = await _host.Http.SendAsync(picture);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Picture, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Another_user_cannot_list_or_fetch_a_ride()
    {
        var (_, body) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, GameForm(Picture)));

        var (listStatus, _) = await _host.GetAsync("/FeedWriter/api/FeedWrite/activities/3", asUser: 11);
        // The address comes from the owner's reply and is valid, so the 403 is about who asks and
        // not about a missing picture.
        var (imageStatus, _) = await _host.GetAsync((string)body!["data"]!["activityImageUrl"]!, asUser: 11);

        Assert.Equal(HttpStatusCode.Forbidden, listStatus);
        Assert.Equal(HttpStatusCode.Forbidden, imageStatus);
    }

    [Fact]
    public async Task Ride_posted_for_another_user_is_refused_and_not_stored()
    {
        // The form names user 3 while 11 is signed in. The checks below look at both places a ride
        // leaves traces, the list of user 3 and the folder of pictures.
        var (status, _) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 11, GameForm(Picture)));

        Assert.Equal(HttpStatusCode.Forbidden, status);
        var (_, list) = await _host.GetAsync("/FeedWriter/api/FeedWrite/activities/3", asUser: 3);
        Assert.Empty(list!["data"]!.AsArray());
        Assert.Empty(Directory.GetFiles(_host.Server.Paths.FeedFolder));
    }

    /// <summary>
    /// The file name in the form is image.png in each case, so the content has to decide. The half
    /// PNG still begins like a real one, which means that looking at its first bytes isn't enough
    /// to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> NotPng => new()
    {
        { "text named image.png", "hello, I am not a picture"u8.ToArray() },
        { "jpeg header", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F'] },
        { "png cut short", Picture[..(Picture.Length / 2)] },
        { "empty file", [] },
    };

    [Theory]
    [MemberData(nameof(NotPng))]
    public async Task Upload_that_is_not_a_png_is_refused(string why, byte[] content)
    {
        var (status, body) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, GameForm(content)));

        Assert.True(status == HttpStatusCode.BadRequest, $"{why} should be refused");
        Assert.False(string.IsNullOrWhiteSpace((string?)body!["error"]));
        Assert.Empty(Directory.GetFiles(_host.Server.Paths.FeedFolder));
    }

    [Theory]
    [InlineData(1030, 1020)] // just over 4 MiB: refused by the picture check
    [InlineData(1100, 1000)] // the whole body over the upload limit: refused from its length, unread
    public async Task Png_over_4_MiB_is_refused_with_413(int width, int height)
    {
        // Random pixels hardly compress, so the file is about as large as its raw data. 1030 x
        // 1020 x 4 is 4,202,400 bytes, just 8,096 above 4 MiB (4,194,304), and 1100 x 1000 x 4 is
        // 4,400,000. The assertion below guards against an encoder that gets under the limit after
        // all.
        var big = Png.Encode(width, height, RandomPixels(width * height * 4));
        Assert.True(big.Length > 4 * 1024 * 1024);
        var request = _host.Request(HttpMethod.Post, AddActivity, asUser: 3, GameForm(big));
        // Makes the client wait for the server's go-ahead before it sends the body. A refusal
        // based on the length can then be read as a normal response, instead of the connection
        // breaking in the middle of the upload.
        request.Headers.ExpectContinue = true;

        var (status, _) = await _host.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    /// <summary>
    /// A null drops the part. "1,0" would pass under a culture with a decimal comma, and "NaN" and
    /// "-Infinity" are texts that double parsing can accept, so they need a refusal of their own.
    /// </summary>
    [Theory]
    [InlineData("userID", null)]
    [InlineData("userID", "three")]
    [InlineData("activityStartDate", "05/03/2018 07:09")]
    [InlineData("activityTimeTaken", "59.5")]
    [InlineData("activityDistance", "1,0")]
    [InlineData("activityDistance", "NaN")]
    [InlineData("activityElevation", "-Infinity")]
    [InlineData("isIndoorActivity", "yes")]
    [InlineData("activityTitle", null)]
    public async Task Missing_or_malformed_part_gets_400_naming_it(string part, string? value)
    {
        var form = GameForm(Picture, new Dictionary<string, string?> { [part] = value });

        var (status, body) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, form));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(part, (string?)body!["error"]);
    }

    /// <summary>
    /// In order: no boundary in the header, a boundary that doesn't occur in the body, a last part
    /// that is never closed, and a part whose header line has no colon.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data", "--x\r\n")]
    [InlineData("multipart/form-data; boundary=other", "--x\r\nContent-Disposition: form-data; name=\"userID\"\r\n\r\n3\r\n--x--\r\n")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"userID\"\r\n\r\n3")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nno headers at all\r\n--x--\r\n")]
    public async Task Broken_multipart_body_gets_400(string contentType, string body)
    {
        var content = new StringContent(body);
        // StringContent sets a text content type by itself. It is removed first so that the value
        // of the case is the only one, and is sent as written.
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        var (status, _) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, content));

        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task Body_that_is_not_a_form_gets_400()
    {
        var (status, _) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, ApiHost.Json("{\"userID\":3}")));

        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task Form_post_whose_content_type_was_replaced_is_read_through_its_enctype()
    {
        var form = GameForm(Picture);
        var body = await form.ReadAsByteArrayAsync();
        var content = new ByteArrayContent(body);
        // The generated boundary was in the content type replaced here, and the enctype header
        // below doesn't carry one either. The server can therefore get it only from the body.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = _host.Request(HttpMethod.Post, AddActivity, asUser: 3, content);
        request.Headers.TryAddWithoutValidation("enctype", "multipart/form-data");

        var (status, reply) = await _host.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(3, reply!["data"]!["userID"]!.GetValue<int>());
    }

    [Fact]
    public async Task Text_parts_are_kept_as_sent_a_leading_byte_order_mark_included()
    {
        // Text decoders often drop a leading byte order mark, so the title shows whether the part
        // is decoded without that. The description adds a character outside the 16-bit range and
        // is read back through the list, which takes it through the database as well.
        var form = GameForm(Picture, new Dictionary<string, string?> { ["activityTitle"] = "\uFEFFEvening Long Ride", ["activityDescription"] = "Zwölf \U0001F6B4" });

        var (status, body) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, form));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("\uFEFFEvening Long Ride", (string?)body!["data"]!["activityTitle"]);
        var (_, list) = await _host.GetAsync("/FeedWriter/api/FeedWrite/activities/3", asUser: 3);
        Assert.Equal("Zwölf \U0001F6B4", (string?)list!["data"]![0]!["activityDescription"]);
    }

    [Fact]
    public async Task Text_part_that_is_not_utf8_gets_400_naming_it()
    {
        // The default title is left out so that the raw bytes added next are the only title. They
        // go in as bytes because a string would be encoded to valid UTF-8 on the way; the byte
        // 0xFF never occurs in UTF-8.
        var form = GameForm(Picture, new Dictionary<string, string?> { ["activityTitle"] = null });
        form.Add(new ByteArrayContent([0x52, 0xED, 0xA0, 0x80, 0xFF]), "activityTitle");

        var (status, body) = await _host.SendAsync(_host.Request(HttpMethod.Post, AddActivity, asUser: 3, form));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("activityTitle", (string?)body!["error"]);
        Assert.Empty(_host.Failures);
    }

    [Fact]
    public async Task Uploads_past_the_hourly_quota_get_429_and_leave_no_file()
    {
        await using var host = await ApiHost.StartAsync(configure: o => o with { FeedUploadsPerHour = 2 });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
            statuses.Add((await host.SendAsync(host.Request(HttpMethod.Post, AddActivity, asUser: 3, GameForm(Picture)))).Status);
        // User 11 still gets through after 3 has used up the quota, so it is counted per user. The
        // form has to name 11 too, or it would be refused as posted for somebody else. Two files
        // from 3 and one from 11 make the three counted below.
        var (other, _) = await host.SendAsync(host.Request(HttpMethod.Post, AddActivity, asUser: 11, GameForm(Picture, new Dictionary<string, string?> { ["userID"] = "11" })));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, other);
        Assert.Equal(3, Directory.GetFiles(host.Server.Paths.FeedFolder).Length);
    }

    [Fact]
    public async Task Upload_past_the_hourly_byte_quota_gets_429()
    {
        // One byte short of two pictures: the first upload fits, and the second would bring the
        // total to Picture.Length * 2, which is one over.
        await using var host = await ApiHost.StartAsync(configure: o => o with { FeedBytesPerHour = Picture.Length * 2 - 1 });

        var (first, _) = await host.SendAsync(host.Request(HttpMethod.Post, AddActivity, asUser: 3, GameForm(Picture)));
        var (second, body) = await host.SendAsync(host.Request(HttpMethod.Post, AddActivity, asUser: 3, GameForm(Picture)));

        Assert.Equal(HttpStatusCode.OK, first);
        Assert.Equal(HttpStatusCode.TooManyRequests, second);
        // The wording ties the 429 to the hourly quota, since other limits answer with the same
        // status.
        Assert.Contains("an hour", (string?)body!["error"]);
    }

    private static byte[] RandomPixels(int count)
    {
        var pixels = new byte[count];
        // The fixed seed gives the same pixels on each run, so the encoded size doesn't vary
        // between runs.
        new Random(1).NextBytes(pixels);
        return pixels;
    }
}
