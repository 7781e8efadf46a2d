/*
 * Covers the normal life of a preference store: set, read back, save, reopen. Values live in
 * memory and reach the JSON file only through Save, so most tests write with one store and read
 * with a second one opened on the same path. In-memory stores serve where no file is needed. Each
 * test has its own temporary folder and log, and the log is often checked to be empty, because the
 * store reports trouble there instead of throwing. Some tests delete the file on purpose, to tell
 * from its return whether a save really wrote.
 */
using System.Text;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests.Store;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_type_read_as_zero()
    {
        // A key holds one value of one type. Reading it as the other type gives zero and does not
        // convert, so after SetInt 5 the float reads 0 and not 5; HasKey and TryGet are what tell
        // an absent key from a stored zero.
        var store = PreferenceStore.InMemory();
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(0f, store.GetFloat("level"));
        Assert.False(store.HasKey("level"));
        Assert.False(store.TryGet("level", out _));

        store.SetInt("level", 5);
        Assert.Equal(5, store.GetInt("level"));
        Assert.Equal(0f, store.GetFloat("level"));
        Assert.True(store.HasKey("level"));
        Assert.True(store.TryGet("level", out var asInt));
        Assert.Equal("int 5", asInt.ToString());

        // Keys are exact: no case folding, no trimming.
        Assert.False(store.HasKey("Level"));
        Assert.False(store.HasKey("level "));

        // Setting the other type replaces the key, type and all.
        store.SetFloat("level", 0.5f);
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(0.5f, store.GetFloat("level"));
        Assert.True(store.TryGet("level", out var asFloat));
        Assert.Equal(PrefKind.Float, asFloat.Kind);
        Assert.Equal("float 0.5", asFloat.ToString());
    }

    [Fact]
    public void Writes_are_read_back_at_once_and_reach_the_file_only_on_save()
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        store.SetInt("Points", 250);
        store.SetFloat("Background_Pref", 0.25f);
        Assert.Equal(250, store.GetInt("Points"));
        Assert.Equal(0.25f, store.GetFloat("Background_Pref"));
        // The values can already be read but no file exists yet, so a game that ends without Save
        // loses them.
        Assert.False(File.Exists(PrefsPath));

        store.Save();
        var reopened = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal(250, reopened.GetInt("Points"));
        Assert.Equal(0.25f, reopened.GetFloat("Background_Pref"));
        // The store keeps the full path, so a later change of the working directory cannot
        // redirect its saves.
        Assert.Equal(Path.GetFullPath(PrefsPath), reopened.FilePath);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Keys that a JSON writer could spoil: quotes and backslashes, control characters down to nul,
    /// spaces at the ends that trimming would remove, and characters outside ASCII, including a car
    /// that takes a surrogate pair in a C# string.
    /// </summary>
    public static TheoryData<string> AwkwardKeys => new()
    {
        "City parking",
        "Car_Sticker_1",
        "",
        " leading and trailing ",
        "ünïcode ключ 日本 🚗",
        "quote \" backslash \\ slash /",
        "tab\tnewline\nnul\0",
        "<script>&amp;",
    };

    [Theory]
    [MemberData(nameof(AwkwardKeys))]
    public void Any_key_survives_a_save_and_reopen(string key)
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        store.SetInt(key, -7);
        // The float needs a key of its own, because setting it under the same key would replace
        // the int.
        store.SetFloat(key + "#f", 0.1f);
        store.Save();

        var reopened = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal(-7, reopened.GetInt(key));
        Assert.Equal(0.1f, reopened.GetFloat(key + "#f"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The fixed values are the hard ones: -0 differs from 0 only in its sign bit, Epsilon is the
    /// smallest value above zero, and JSON has no number for NaN or the infinities.
    /// </summary>
    [Fact]
    public void Floats_and_ints_come_back_bit_for_bit()
    {
        var floats = new List<float>
        {
            0f, -0f, 0.1f, 1f / 3f, 0.7f, 16777217f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
            1.17549435E-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        };
        // The fixed seed gives the same values on every run, so a failure can be repeated.
        var random = new Random(20240611);
        while (floats.Count < 2000)
        {
            // Random bits, and not random numbers in a range, spread the values over all
            // exponents, from tiny to huge. Next leaves out its upper bound, which costs only the
            // pattern of int.MaxValue, itself a NaN.
            var bits = random.Next(int.MinValue, int.MaxValue);
            var value = BitConverter.Int32BitsToSingle(bits);
            // NaN has many bit patterns and the comparison below is on bits, so only float.NaN
            // itself is tried.
            if (!float.IsNaN(value))
            {
                floats.Add(value);
            }
        }

        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue, 1234567890];

        var store = PreferenceStore.Open(PrefsPath, _log);
        for (var i = 0; i < floats.Count; i++)
        {
            store.SetFloat("f" + i, floats[i]);
        }

        for (var i = 0; i < ints.Length; i++)
        {
            store.SetInt("i" + i, ints[i]);
        }

        store.Save();
        var reopened = PreferenceStore.Open(PrefsPath, _log);
        for (var i = 0; i < floats.Count; i++)
        {
            // Compares bits because 0 and -0 count as equal as floats, so a lost sign would go
            // unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i)));
        }

        for (var i = 0; i < ints.Length; i++)
        {
            Assert.Equal(ints[i], reopened.GetInt("i" + i));
        }

        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_file_is_readable_json_with_keys_in_a_stable_order()
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        store.SetFloat("Background_Pref", 1f);
        store.SetInt("level", 3);
        store.SetInt("CarNo", 2);
        store.Save();

        // The blank line before the closing quotes stands for the line break that ends the file.
        // CarNo comes before level although it was set after it, so the order is by key and not by
        // time of setting.
        const string Expected = """
            {
              "version": 1,
              "ints": {
                "CarNo": 2,
                "level": 3
              },
              "floats": {
                "Background_Pref": 1
              }
            }

            """;
        // The literal takes its line endings from the source file, which may have been checked out
        // with \r\n, while the store writes \n on every platform.
        Assert.Equal(Expected.ReplaceLineEndings("\n"), File.ReadAllText(PrefsPath));

        // The same values set in another order give the same bytes.
        var other = _folder.File("other.json");
        var reordered = PreferenceStore.Open(other, _log);
        reordered.SetInt("level", 3);
        reordered.SetInt("CarNo", 2);
        reordered.SetFloat("Background_Pref", 1f);
        reordered.Save();
        Assert.Equal(File.ReadAllBytes(PrefsPath), File.ReadAllBytes(other));
    }

    /// <summary>
    /// More is accepted than the store writes itself: a byte order mark at the start, comments,
    /// trailing commas, and a float written as 1, 1.0 or 1e0.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "ints": { "level": 3 }, "floats": { "Background_Pref": 1 } }""")]
    [InlineData("\uFEFF{ \"version\": 1, \"ints\": { \"level\": 3 }, \"floats\": { \"Background_Pref\": 1.0 } }")]
    [InlineData("""
        {
          // edited by hand
          "version": 1,
          "ints": { "level": 3, },
          "floats": { "Background_Pref": 1e0 },
        }
        """)]
    public void Hand_written_files_load(string text)
    {
        // The encoding adds no byte order mark of its own, so just the case whose text begins with
        // one has it in the file.
        File.WriteAllText(PrefsPath, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        var store = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(1f, store.GetFloat("Background_Pref"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        // A new store writes on its first save even with nothing set, so the file exists.
        var store = PreferenceStore.Open(PrefsPath, _log);
        // This save also clears the new store's pending write, which the steps after it rely on.
        store.Save();
        Assert.True(File.Exists(PrefsPath));

        store.SetInt("level", 1);
        store.Save();

        // With the file gone, an unchanged save (or setting the same value) must not bring it back.
        File.Delete(PrefsPath);
        store.Save();
        store.SetInt("level", 1);
        store.Save();
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("level", 2);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));

        // A store opened from a good file has nothing to write yet; -0 is a change from 0.
        var reopened = PreferenceStore.Open(PrefsPath, _log);
        File.Delete(PrefsPath);
        reopened.Save();
        Assert.False(File.Exists(PrefsPath));
        // A change even though an absent key also reads as 0, because the key now exists. The save
        // after it clears that change, so the file that returns further down can only be due to
        // -0. A check with == would miss it, since 0f == -0f is true.
        reopened.SetFloat("volume", 0f);
        reopened.Save();
        reopened.SetFloat("volume", -0f);
        File.Delete(PrefsPath);
        reopened.Save();
        Assert.True(File.Exists(PrefsPath));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void An_in_memory_store_never_touches_the_disk()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("level", 4);
        store.Save();
        // A null path is how a caller can tell a store that has no file; Save on it does nothing
        // harmful and keeps the values.
        Assert.Null(store.FilePath);
        Assert.Equal(4, store.GetInt("level"));
    }

    [Fact]
    public void A_key_that_could_not_come_back_from_the_file_is_refused()
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        // Half of a surrogate pair has no UTF-8 form, so it could not be written and read back as
        // the same key. The store refuses it when it is set, before anything is stored, and not
        // later in Save. A whole pair, like the car below, is fine.
        Assert.Throws<ArgumentException>(() => store.SetInt("lone \uD800 surrogate", 1));
        Assert.False(store.HasKey("lone \uD800 surrogate"));

        store.SetInt("fine 🚗", 1);
        store.Save();
        Assert.Equal(1, PreferenceStore.Open(PrefsPath, _log).GetInt("fine 🚗"));
    }

    [Fact]
    public void Temporary_files_left_by_a_crashed_save_are_deleted_on_open()
    {
        var good = PreferenceStore.Open(PrefsPath, _log);
        good.SetInt("level", 6);
        good.Save();
        // A half-written temporary file, cut off in the middle of a key. It must be removed
        // unread, so level still comes from the good file.
        File.WriteAllText(PrefsPath + ".tmp-99999", "{ \"version\": 1, \"ints\": { \"lev");
        File.WriteAllText(AtomicFile.TempPathFor(PrefsPath), "");
        // Has the same kind of ending but belongs to another file, so the clean-up has to match on
        // the store's own file name as well.
        File.WriteAllText(_folder.File("settings.json.tmp-99999"), "not ours");

        var store = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal(6, store.GetInt("level"));
        Assert.Equal(["prefs.json", "settings.json.tmp-99999"], _folder.FileNames());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Reading_allocates_nothing()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("level", 1);
        store.SetFloat("Background_Pref", 1f);
        var total = 0f;
        // A first run lets one-time work such as JIT compilation happen before the measurement
        // starts.
        Read();
        // Counts this thread only, so tests running in parallel do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Read();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Each pass adds 1 + 1 + 0 + 1 = 3, so two runs of 1000 reach 6000. Using the total shows
        // that the reads really took place.
        Assert.NotEqual(0f, total);

        // Called directly and never turned into a delegate, so capturing store and total needs no
        // closure object on the heap, which would count as an allocation.
        void Read()
        {
            for (var i = 0; i < 1000; i++)
            {
                total += store.GetInt("level") + store.GetFloat("Background_Pref") + store.GetInt("absent") + (store.HasKey("level") ? 1 : 0);
            }
        }
    }
}
