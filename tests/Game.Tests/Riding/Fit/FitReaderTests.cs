/*
 * Checks the reading of ride files against bytes from three sources: rides from the game's own
 * writer through TestRides, a bike computer's ride encoded by the FIT SDK, and messages laid out
 * by hand in ProtocolFile. Some tests write the bytes to a temporary folder and read them through
 * SavedRide.Read or RideLog.List; others hand them straight to FitReader.Read and SavedRide.From.
 * Hand-made bytes need Define before the Data or Compressed messages that use its layout, and
 * ToArray last, which adds header and checksum. Damaged or foreign files must come back as a ride
 * whose problem is set.
 */
using System.Buffers.Binary;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Tests.Riding.Fit;

public sealed class FitReaderTests : IDisposable
{
    private static readonly DateTime s_start = new(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("ride-read-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// The samples fix the expected figures: 24 km/h is 6.667 m/s, so 120 s give 800 m and the
    /// record at 60 s stands at 400 m. There is one sample a second from 0, so a record's index is
    /// also its time in seconds.
    /// </summary>
    [Fact]
    public void A_ride_the_game_wrote_reads_back_with_its_figures_records_and_label()
    {
        // 2 minutes at 24 km/h, cadence and power from the tenth second
        var samples = Enumerable.Range(0, 121)
            .Select(t => new RideSample(t, t * 24f / 3.6f, t == 0 ? 0f : 24f, t >= 10 ? 80f : null, t >= 10 ? 150f : null))
            .ToList();
        var path = Path.Combine(_folder, "ride.fit");
        File.WriteAllBytes(path, TestRides.File(s_start, samples, 15.6f, "Sprint · 2nd"));

        var ride = SavedRide.Read(path);

        Assert.Null(ride.problem);
        Assert.Equal(s_start, ride.startUtc);
        Assert.Equal("Sprint · 2nd", ride.label);
        Assert.Equal(120f, ride.duration, 0.01f);
        Assert.Equal(800f, ride.distance, 0.05f);
        Assert.Equal(24f, ride.averageSpeed, 0.01f);
        Assert.Equal(24f, ride.maxSpeed, 0.01f);
        Assert.Equal(15, ride.calories); // whole calories burnt, as the feed posts them
        Assert.Equal(121, ride.records.Count);
        // Only distance and speed are rounded before the comparison; time, cadence and power must
        // match exactly.
        Assert.Equal(new RideSample(60, 400f, 24f, 80f, 150f), ride.records[60] with { Distance = MathF.Round(ride.records[60].Distance), Speed = MathF.Round(ride.records[60].Speed, 2) });
        // Second 9 is the last one without cadence, so a missing value must come back as null and
        // not as 0.
        Assert.Null(ride.records[9].Cadence);
        Assert.True(ride.hasCadence && ride.hasPower && !ride.hasHeartRate, "cadence and power were recorded, heart rate was not");
        Assert.Equal(800f, ride.laps.Single().Distance, 0.05f);
    }

    [FitSdkFact]
    public void Garmins_SDK_reads_the_rides_label_as_its_sports_name_without_errors()
    {
        var path = Path.Combine(_folder, "labelled.fit");
        File.WriteAllBytes(path, TestRides.File(s_start, [new RideSample(0f, 0f, 0f, null, null), new RideSample(1f, 5f, 18f, null, null)], 1f,
            "Practice · Hill Circuit, a name longer than the field keeps"));

        var fit = FitSdk.Decode(path);

        Assert.True(fit["integrity"]!.GetValue<bool>());
        Assert.Empty(fit["errors"]!.AsArray());
        var name = fit["messages"]!["sportMesgs"]![0]!["name"]!.GetValue<string>();
        Assert.StartsWith("Practice · Hill Circuit", name);
        Assert.Equal(name, SavedRide.Read(path).label);
        // The limit is counted in UTF-8 bytes, not characters: the middle dot alone takes two. At
        // most 47 bytes of text leave room for the closing zero.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(name) < 48, "the name is cut to its field, ended by a zero byte");
    }

    [Fact]
    public void Big_endian_definitions_any_field_order_compressed_timestamps_and_developer_fields_are_read_by_the_protocol()
    {
        var t0 = 1_000_000_030u; // five low bits 30: the compressed offsets roll over at 32
        var file = new ProtocolFile();
        // record: distance (cm) before timestamp, big-endian, with a 2-byte developer field after
        file.Define(0, 20, bigEndian: true, [(5, 4, 0x86), (253, 4, 0x86), (6, 2, 0x84), (3, 1, 0x02)], developerBytes: 2);
        // The raw 5000 is a speed in mm/s: 5 m/s, hence the 18 km/h expected of each record below.
        // Distances are in cm, so 500 and 1500 read as 5 m and 15 m.
        file.Data(0, bigEndian: true, [(0u, 4), (t0, 4), (5000u, 2), (140u, 1)], developerBytes: 2);
        // the same record layout under a compressed header: no timestamp on the wire, so a definition without one
        file.Define(1, 20, bigEndian: true, [(5, 4, 0x86), (6, 2, 0x84), (3, 1, 0x02)], developerBytes: 2);
        // t0 + 1 has the low bits 31, still above the 30 of the last full timestamp, so no
        // rollover is due yet.
        file.Compressed(1, (byte)((t0 + 1) & 0x1F), bigEndian: true, [(500u, 4), (5000u, 2), (141u, 1)], developerBytes: 2);
        // t0 + 3 has the low bits 1, which is below the previous 31: the reader has to carry 32 s
        // over, or the record would land before the others. The heart rate 0xFF is the "no value"
        // mark of a one-byte field and must read as null.
        file.Compressed(1, (byte)((t0 + 3) & 0x1F), bigEndian: true, [(1500u, 4), (5000u, 2), (0xFFu, 1)], developerBytes: 2);

        var messages = FitReader.Read(file.ToArray());
        var ride = SavedRide.From("made.fit", messages);

        Assert.Equal([0f, 1f, 3f], ride.records.Select(r => r.Time));
        Assert.Equal([0f, 5f, 15f], ride.records.Select(r => r.Distance));
        Assert.All(ride.records, r => Assert.Equal(18f, r.Speed, 0.001f));
        Assert.Equal([140f, 141f, null], ride.records.Select(r => r.HeartRate));
        // Field 253 was not on the wire for this message; the reader has to supply the full
        // timestamp it rebuilt from the header.
        Assert.Equal(t0 + 3.0, messages[^1].Number(253));
    }

    /// <summary>
    /// Each row holds a reason and the bytes. The last two go through Wrap, so header and checksum
    /// are right and only the content can fail: a data message for local type 3 that nothing
    /// defined, and a session whose eight-byte start time is far beyond what a DateTime can hold.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not a FIT file", "name,time\nAnn,300\n"u8.ToArray() },
        { "empty", [] },
        { "cut short", Cut(GameFile(), 40) },
        { "a byte changed", Flip(GameFile(), 60) },
        { "undefined local type", Wrap([0x03, 0x00]) },
        { "a start time of 1e300 s", Wrap([0x40, 0, 0, 18, 0, 1, 2, 8, 0x89, 0x00, .. BitConverter.GetBytes(1e300)]) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_is_not_a_whole_FIT_file_is_a_ride_with_a_problem_never_an_exception(string why, byte[] bytes)
    {
        // The reason doubles as the file name, so a new row needs a text that is valid in one.
        var path = Path.Combine(_folder, why + ".fit");
        File.WriteAllBytes(path, bytes);

        var ride = SavedRide.Read(path);

        Assert.False(string.IsNullOrEmpty(ride.problem), $"a file {why} should be listed as unreadable");
    }

    [Fact]
    public void A_huge_file_in_the_folder_is_listed_as_unreadable_without_being_read_in()
    {
        var path = Path.Combine(_folder, "holiday.mp4");
        using (var file = File.Create(path))
        {
            // 3 GiB is more than a single byte array can hold, so reading the whole file first
            // could not give the expected answer. The L suffix matters, as 3 << 30 does not fit an
            // int.
            file.SetLength(3L << 30); // sparse: no disk is used
        }

        var ride = SavedRide.Read(path);

        Assert.Equal("not a FIT file", ride.problem);
    }

    [FitSdkFact]
    public void A_bike_computers_ride_and_a_file_that_is_not_FIT_are_listed_with_the_rides_newest_first()
    {
        var garmin = Path.Combine(_folder, "Morning_Ride.fit");
        FitSdk.EncodeActivity(garmin, new DateTime(2019, 6, 1, 7, 30, 0, DateTimeKind.Utc), seconds: 120, kmh: 27f);
        File.WriteAllBytes(Path.Combine(_folder, "2026-12-25_08-30-00.fit"), GameFile());
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a ride");
        // An unreadable file has no start time to sort by, so its write time is set between the
        // two rides' starts, 2026 and 2019, and the list is expected to put it second.
        File.SetLastWriteTimeUtc(Path.Combine(_folder, "notes.txt"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The name ends in .partial, so the list must leave it out, although its date would make
        // it the newest.
        File.WriteAllBytes(Path.Combine(_folder, "2027-01-01_10-00-00.fit.partial"), []);

        var rides = RideLog.List(_folder);

        Assert.Equal(["2026-12-25_08-30-00.fit", "notes.txt", "Morning_Ride.fit"], rides.Select(r => Path.GetFileName(r.path)));
        Assert.NotNull(rides[1].problem);
        var other = rides[2];
        Assert.Null(other.problem);
        Assert.Equal(new DateTime(2019, 6, 1, 7, 30, 0, DateTimeKind.Utc), other.startUtc);
        Assert.Equal("Cycling", other.label);
        Assert.Equal(120f, other.duration, 0.01f);
        // 27 km/h is 7.5 m/s, which over 120 s makes 900 m; the second lap starts at 60 s and so
        // covers half of it, 450 m.
        Assert.Equal(900f, other.distance, 0.05f);
        Assert.Equal(27f, other.averageSpeed, 0.01f);
        Assert.Equal(321, other.calories);
        Assert.Equal(121, other.records.Count);
        Assert.True(other.hasHeartRate && other.hasCadence && other.hasPower, "the bike computer recorded heart rate, cadence and power");
        Assert.Equal([0f, 60f], other.laps.Select(l => l.Start));
        Assert.Equal(450f, other.laps[1].Distance, 0.05f);
    }

    [Fact]
    public void Time_and_distance_are_read_between_records_and_a_ride_stops_at_its_last()
    {
        var ride = SavedRide.From("r.fit", FitReader.Read(TestRides.File(s_start,
            [new RideSample(0f, 0f, 0f, null, null), new RideSample(1f, 10f, 36f, null, null), new RideSample(2f, 30f, 72f, null, null)], 0f)));

        Assert.Equal("Indoor cycling", ride.label); // a ride kept before rides were named
        // Halfway between the records at 1 s (10 m) and 2 s (30 m) lies 20 m, and TimeAt must give
        // the same point back. Past the end the two differ: DistanceAt holds the last distance,
        // while TimeAt returns null for a distance never reached.
        Assert.Equal(20f, ride.DistanceAt(1.5f), 0.01f);
        Assert.Equal(30f, ride.DistanceAt(50f));
        Assert.Equal(1.5f, ride.TimeAt(20f)!.Value, 0.001f);
        Assert.Equal(2f, ride.TimeAt(30f)!.Value, 0.001f);
        Assert.Null(ride.TimeAt(30.5f));
    }

    /// <summary>
    /// Must stay longer than 60 bytes, because Cut keeps 40 of them and Flip changes the one at
    /// index 60.
    /// </summary>
    private static byte[] GameFile() => TestRides.File(s_start, [new RideSample(0f, 0f, 0f, null, null), new RideSample(1f, 5f, 18f, null, null)], 1f);

    private static byte[] Cut(byte[] bytes, int length) => bytes[..length];

    /// <summary>
    /// Inverts one bit in a copy, so the length stays right and the stored checksum no longer
    /// matches.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    private static byte[] Wrap(byte[] data)
    {
        var file = new ProtocolFile();
        file.Raw(data);
        return file.ToArray();
    }

    /// <summary>FIT bytes laid out by hand from the protocol, apart from the game's writer.</summary>
    private sealed class ProtocolFile
    {
        /// <summary>
        /// Holds the messages only; ToArray puts the header before them and the checksum after.
        /// </summary>
        private readonly List<byte> _data = [];

        public void Raw(byte[] bytes) => _data.AddRange(bytes);

        /// <summary>
        /// The fields' order and sizes, the byte order and developerBytes must be repeated in the
        /// messages that follow, since those carry no layout of their own. Global number 20 is
        /// written 00 14 in big-endian and 14 00 in little-endian.
        /// </summary>
        public void Define(byte local, ushort global, bool bigEndian, (byte Number, byte Size, byte Type)[] fields, int developerBytes)
        {
            _data.Add((byte)(0x40 | (developerBytes > 0 ? 0x20 : 0) | local));
            _data.Add(0);
            _data.Add(bigEndian ? (byte)1 : (byte)0);
            _data.AddRange(bigEndian ? [(byte)(global >> 8), (byte)global] : [(byte)global, (byte)(global >> 8)]);
            _data.Add((byte)fields.Length);
            foreach (var (number, size, type) in fields)
            {
                _data.AddRange([number, size, type]);
            }
            if (developerBytes > 0)
            {
                // One developer field takes up all the developer bytes: the count 1, then field
                // number 0, its size and developer index 0.
                _data.AddRange([1, 0, (byte)developerBytes, 0]);
            }
        }

        public void Data(byte local, bool bigEndian, (uint Value, int Size)[] values, int developerBytes)
        {
            _data.Add(local);
            Values(bigEndian, values, developerBytes);
        }

        public void Compressed(byte local, byte seconds, bool bigEndian, (uint Value, int Size)[] values, int developerBytes)
        {
            // The local type has two bits here and the seconds five, so they must stay within 0–3
            // and 0–31 or they spill into each other. Local 1 with seconds 31 gives 0xBF, with
            // seconds 1 it gives 0xA1.
            _data.Add((byte)(0x80 | (local << 5) | seconds));
            Values(bigEndian, values, developerBytes);
        }

        private void Values(bool bigEndian, (uint Value, int Size)[] values, int developerBytes)
        {
            foreach (var (value, size) in values)
            {
                var bytes = new byte[4];
                if (bigEndian)
                {
                    BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
                    // The value is laid out in four bytes and its low end kept: 5000 in two bytes
                    // is 00 00 13 88, cut to 13 88. In little-endian the low end comes first, so
                    // there the front is kept. Sizes above 4 do not work.
                    _data.AddRange(bytes[(4 - size)..]);
                }
                else
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
                    _data.AddRange(bytes[..size]);
                }
            }
            // Filler the reader has to step over by the defined size; otherwise the next message
            // header would be read from the wrong place.
            _data.AddRange(Enumerable.Repeat((byte)0x5A, developerBytes));
        }

        public byte[] ToArray()
        {
            var file = new byte[12 + _data.Count + 2];
            file[0] = 12; // the older header, without its own check
            file[1] = 0x10;
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 100);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)_data.Count);
            ".FIT"u8.CopyTo(file.AsSpan(8));
            _data.CopyTo(file, 12);
            // The checksum covers header and messages but not itself, so it has to be computed
            // after both are in place. The length in the header counts the messages alone.
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12 + _data.Count), FitCrc.Compute(file.AsSpan(0, 12 + _data.Count)));
            return file;
        }
    }
}
