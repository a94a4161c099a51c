/*
 * Checks the key-value store Prefs, in memory and bound to a folder, and the console side of Log.
 * Prefs is static, so both store classes reset it before and after a case; a file test then sets
 * values, forces a write with Flush, Tick or Close, and opens the same folder again to see what
 * came back. Other file tests plant damaged files by hand and use LogCapture to count what the
 * store says about them. The log tests swap the console's writers for string writers and put the
 * real ones back afterwards.
 */
using System.Text;
using Xunit;

namespace Plat.Tests;

/// <summary>The store in memory: never opened, so nothing here touches the disk.</summary>
public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so the static store is emptied around each one and
    /// values set in one case are not seen in the next.
    /// </summary>
    public PrefsTests() => Prefs.ResetInMemory();
    public void Dispose() => Prefs.ResetInMemory();

    [Theory]
    [InlineData("", 7)]
    [InlineData("LvlIndex", int.MinValue)]
    [InlineData("clé ☃", int.MaxValue)]
    public void IntsRoundTripUnderAnyKey(string key, int value)
    {
        Prefs.SetInt(key, value);
        Assert.True(Prefs.HasKey(key));
        Assert.Equal(value, Prefs.GetInt(key));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneReadsTrue(int stored, bool expected)
    {
        Prefs.SetInt("IsUnlocked", stored);
        // The default is the opposite of the expected answer, so a result that fell back to it
        // would fail. A stored 2 or -1 reads false even with a default of true.
        Assert.Equal(expected, Prefs.GetBool("IsUnlocked", defaultValue: !expected));
    }

    [Fact]
    public void BoolsAreStoredAsOneAndZero()
    {
        Prefs.SetBool("a", true);
        Prefs.SetBool("b", false);
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal(0, Prefs.GetInt("b"));
        Assert.True(Prefs.GetBool("missing", true));
        Assert.False(Prefs.GetBool("missing"));
    }

    [Fact]
    public void MissingKeysGiveTheDefault()
    {
        Assert.False(Prefs.HasKey("x"));
        Assert.Equal(0, Prefs.GetInt("x"));
        Assert.Equal(5, Prefs.GetInt("x", 5));
        Assert.Equal(0f, Prefs.GetFloat("x"));
        Assert.Equal("", Prefs.GetString("x"));
        Assert.Null(Prefs.GetString("x", null));
    }

    [Fact]
    public void ReadingTheWrongTypeGivesTheDefault()
    {
        // No read here converts between types: the float 1 is neither the int 1 nor true, and the
        // caller's default comes back instead. GetBool goes by ints, so a float or string gives
        // its default.
        Prefs.SetInt("i", 1);
        Prefs.SetFloat("f", 1f);
        Prefs.SetString("s", "1");
        Assert.Equal(-1f, Prefs.GetFloat("i", -1f));
        Assert.Equal("d", Prefs.GetString("i", "d"));
        Assert.Equal(-1, Prefs.GetInt("f", -1));
        Assert.True(Prefs.GetBool("f", true));
        Assert.False(Prefs.GetBool("s"));
        Assert.Equal(-1, Prefs.GetInt("s", -1));
    }

    [Fact]
    public void ASetReplacesTheTypeToo()
    {
        Prefs.SetString("k", "text");
        Prefs.SetInt("k", 3);
        Assert.Equal(3, Prefs.GetInt("k"));
        Assert.Equal("", Prefs.GetString("k"));
    }

    [Fact]
    public void DirtyTracksRealChangesOnly()
    {
        Assert.False(Prefs.IsDirty);
        // Removing a key that is not there, or clearing an empty store, changes nothing and must
        // not cause a later write.
        Prefs.DeleteKey("nothing");
        Prefs.DeleteAll();
        Assert.False(Prefs.IsDirty);

        Prefs.SetInt("k", 1);
        Assert.True(Prefs.IsDirty);
        Prefs.Flush();   // memory only: nowhere to write
        Assert.True(Prefs.IsDirty);

        Prefs.DeleteKey("k");
        Assert.False(Prefs.HasKey("k"));
        Prefs.SetString("a", "x");
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void AStringWrittenLaterIsMadeOnceWhenTheStoreIsNextLookedAt()
    {
        int made = 0;
        string value = "one";
        Func<string> make = () => { made++; return value; };
        Prefs.WriteLater("inv", make);
        // A second call for the same key before a read leaves one pending maker, not two, so the
        // maker runs once. Its result is then kept: the second read does not call it again.
        Prefs.WriteLater("inv", make);
        Assert.Equal(0, made);
        Assert.Equal("one", Prefs.GetString("inv"));
        Assert.Equal("one", Prefs.GetString("inv"));
        Assert.Equal(1, made);

        // Every way of looking settles it: dirty flag, hash, snapshot, key test.
        value = "two";
        Prefs.WriteLater("inv", make);
        // Reading the dirty flag runs the maker, which takes the count to 2 before the value
        // itself is read.
        Assert.True(Prefs.IsDirty);
        Assert.Equal(2, made);
        value = "three";
        Prefs.WriteLater("inv", make);
        // The hash call settles the pending string to "three"; setting the same text directly then
        // leaves the content, and so the hash, unchanged.
        ulong hash = Prefs.ContentHash();
        Prefs.SetString("inv", "three");
        Assert.Equal(hash, Prefs.ContentHash());
        Prefs.WriteLater("inv", () => "four");
        Assert.Contains("four", Prefs.Snapshot());

        // A direct set made after it wins; a reset forgets it.
        Prefs.WriteLater("inv", () => "stale");
        Prefs.SetString("inv", "direct");
        Assert.Equal("direct", Prefs.GetString("inv"));
        Prefs.WriteLater("gone", () => "stale");
        Prefs.ResetInMemory();
        Assert.False(Prefs.HasKey("gone"));
    }

    [Fact]
    public void ReadingOtherKeysLeavesAStringWrittenLaterUnmade_UntilItsOwnKeyOrTheWholeStoreIsRead()
    {
        int made = 0;
        Prefs.SetBool("switch", true);
        Prefs.WriteLater("inv", () => { made++; return "{\"cash\":" + made + "}"; });
        Prefs.WriteLater("other", () => "x");
        for (int i = 0; i < 5; i++)
        {
            Assert.True(Prefs.GetBool("switch"));
            Assert.True(Prefs.HasKey("switch"));
            Assert.Equal(0, Prefs.GetInt("missing"));
        }
        Assert.Equal(0, made);
        // Testing a key counts as looking at it: its own maker runs, while the one for "other" is
        // left waiting.
        Assert.True(Prefs.HasKey("inv"));
        Assert.Equal(1, made);
        Assert.Equal("{\"cash\":1}", Prefs.GetString("inv"));
        // The other key's maker still waits, and the whole-store views settle it.
        Assert.Contains("\"other\"", Prefs.Snapshot());
        Assert.Equal("x", Prefs.GetString("other"));
        Assert.Equal(1, made);
    }
}

/// <summary>The store bound to a scratch folder.</summary>
public class PrefsFileTests : IDisposable
{
    /// <summary>
    /// A random name per instance keeps cases from meeting each other's files. The folder is not
    /// created here, so tests that plant a file must create it first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, Prefs.FileName);

    public PrefsFileTests() => Prefs.ResetInMemory();

    public void Dispose()
    {
        // The reset comes first: it drops unsaved values without writing and unbinds the folder
        // that is about to be deleted.
        Prefs.ResetInMemory();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Close writes what is unsaved and Open reads the file again, so values seen after this call
    /// came from disk, not memory.
    /// </summary>
    void Reopen()
    {
        Prefs.Close();
        Prefs.Open(_dir);
    }

    string[] Aside() => Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*");

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, -123.456f, float.MaxValue, float.MinValue, 1e-38f, float.Epsilon,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory, MemberData(nameof(Floats))]
    public void FloatsRoundTripExactlyThroughTheFile(float value)
    {
        Prefs.Open(_dir);
        Prefs.SetFloat("f", value);
        Reopen();
        // Compared as bits because == treats -0f and 0f as equal and NaN as unequal to itself. The
        // default of 42 makes a lost entry fail.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f", 42f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("\"quoted\" and \\ back\\slash")]
    [InlineData("{\"t\":\"i\",\"v\":3}")]
    [InlineData("ünïcødé ☃ 漢字 🧵")]
    [InlineData("line\nbreak\ttab\0nul")]
    [InlineData("{\"Items\":[{\"id\":\"Shirt\",\"count\":3}]}")]
    public void StringsRoundTripThroughTheFile(string value)
    {
        Prefs.Open(_dir);
        Prefs.SetString("s", value);
        // The same text is used as a key too, so both sides of an entry have to survive the
        // escaping.
        Prefs.SetString(value, "as key");
        Reopen();
        Assert.Equal(value, Prefs.GetString("s", "default"));
        Assert.Equal("as key", Prefs.GetString(value));
    }

    [Fact]
    public void EverythingPersistsAcrossCloseAndOpen()
    {
        Prefs.Open(_dir);
        Prefs.SetInt("", 4);
        Prefs.SetInt("LvlIndex", -9);
        Prefs.SetBool("IsUnlocked", true);
        Prefs.SetFloat("volume", 0.7f);
        Prefs.SetString("date", "2024-03-01 10:00:00");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Reopen();

        Assert.Equal(4, Prefs.GetInt(""));
        Assert.Equal(-9, Prefs.GetInt("LvlIndex"));
        Assert.True(Prefs.GetBool("IsUnlocked"));
        Assert.Equal(0.7f, Prefs.GetFloat("volume"));
        Assert.Equal("2024-03-01 10:00:00", Prefs.GetString("date"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(-1f, Prefs.GetFloat("LvlIndex", -1f));   // types survive the file
        Assert.False(Prefs.IsDirty);
    }

    [Fact]
    public void AStringWrittenLaterReachesTheFileOnClose()
    {
        Prefs.Open(_dir);
        Prefs.WriteLater("inv", () => "{\"cash\":3}");
        // The maker has not run yet; Close has to run it before writing, or the string would be
        // lost.
        Reopen();
        Assert.Equal("{\"cash\":3}", Prefs.GetString("inv"));
    }

    [Fact]
    public void SetsAloneNeverWrite()
    {
        Prefs.Open(_dir);
        for (int i = 0; i < 100; i++) Prefs.SetInt("k" + i, i);
        Assert.False(File.Exists(FilePath));
        Assert.True(Prefs.IsDirty);

        Prefs.Flush();
        Assert.True(File.Exists(FilePath));
        Assert.False(Prefs.IsDirty);
    }

    [Fact]
    public void TickWritesADirtyStoreOncePerInterval()
    {
        Prefs.Open(_dir);
        Prefs.AutoSaveInterval = 3f;
        // Tick takes the current time in seconds, not a delta. The interval of 3 counts from this
        // tick at 10, so 12.9 is too soon and 13 writes; the next write is then due at 16, not 15.
        Prefs.Tick(10f);
        Prefs.SetInt("k", 1);
        Prefs.Tick(12.9f);
        Assert.False(File.Exists(FilePath));
        Prefs.Tick(13f);
        Assert.True(File.Exists(FilePath));
        Assert.False(Prefs.IsDirty);

        Prefs.SetInt("k", 2);
        Prefs.Tick(15f);
        Assert.True(Prefs.IsDirty);
        Prefs.Tick(16f);
        Assert.False(Prefs.IsDirty);

        Prefs.ResetInMemory();
        Prefs.Open(_dir);
        Assert.Equal(2, Prefs.GetInt("k"));
    }

    [Fact]
    public void ACrashBeforeTheReplaceLeavesTheOldSaveReadable()
    {
        Prefs.Open(_dir);
        Prefs.SetInt("coins", 100);
        Prefs.Flush();

        Prefs.SetInt("coins", 250);
        // The hook runs after the temporary file is written and before it replaces the main one,
        // so throwing here leaves both on disk: the main file with the old 100, and an unused
        // .tmp.
        Prefs.BeforeReplaceHook = () => throw new InvalidOperationException("power cut");
        Assert.Throws<InvalidOperationException>(Prefs.Flush);
        Assert.True(File.Exists(FilePath + ".tmp"));

        Prefs.ResetInMemory();   // the process died: memory is gone
        using var log = new LogCapture();
        // Open takes the main file, removes the leftover .tmp and treats the interruption as
        // normal: no error is logged and nothing is set aside.
        Prefs.Open(_dir);
        Assert.Equal(100, Prefs.GetInt("coins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(log.Errors);
        Assert.Empty(Aside());
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage bytes", [0xFF, 0x00, 0x13, 0x37, 0xFE] },
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{\"a\":{\"t\":\"i\",") },
        { "empty", [] },
        { "an array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "no entries", Encoding.UTF8.GetBytes("{\"version\":1}") },
        { "no version", Encoding.UTF8.GetBytes("{\"entries\":{}}") },
        { "newer version", Encoding.UTF8.GetBytes("{\"version\":2,\"entries\":{}}") },
        { "a BOM before garbage", [0xEF, 0xBB, 0xBF, (byte)'x'] },
    };

    [Theory, MemberData(nameof(CorruptFiles))]
    public void AnUnreadableFileIsKeptAsideWithOneErrorAndTheStoreStartsFresh(string what, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, content);
        // The clock is fixed so that the kept copy's name can be checked exactly: its suffix is
        // the clock's time, written as yyyyMMdd-HHmmss.
        Prefs.Clock = () => new DateTime(2024, 3, 1, 9, 5, 7);

        using var log = new LogCapture();
        Prefs.Open(_dir);

        string aside = Assert.Single(Aside());
        Assert.Equal(FilePath + ".corrupt-20240301-090507", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The file is moved, not copied: its bytes survive under the new name and the main path is
        // free for the next save.
        Assert.False(File.Exists(FilePath));
        var (level, message) = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(FilePath, message);
        Assert.False(Prefs.HasKey("ok"), what);

        // The fresh store saves normally and leaves the kept copy alone.
        Prefs.SetInt("a", 1);
        Reopen();
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    // Entries of the store's own shape that cannot be read: the rest loads, each bad one is kept on its own.
    [Theory]
    [InlineData("unknown type", "{\"t\":\"x\",\"v\":1}")]
    [InlineData("int too large", "{\"t\":\"i\",\"v\":3000000000}")]
    [InlineData("int with a fraction", "{\"t\":\"i\",\"v\":2.5}")]
    [InlineData("float not text", "{\"t\":\"f\",\"v\":true}")]
    [InlineData("float not a number", "{\"t\":\"f\",\"v\":\"fast\"}")]
    [InlineData("string not text", "{\"t\":\"s\",\"v\":5}")]
    [InlineData("no value", "{\"t\":\"i\"}")]
    [InlineData("not an object", "[1]")]
    public void AnUnreadableEntryIsKeptAsideOnItsOwnAndTheRestLoads(string what, string badEntry)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":{\"ok\":{\"t\":\"i\",\"v\":7},\"bad\":" + badEntry +
                                    ",\"name\":{\"t\":\"s\",\"v\":\"Ann\"}}}");
        Prefs.Clock = () => new DateTime(2024, 3, 1, 9, 5, 7);

        using var log = new LogCapture();
        Prefs.Open(_dir);

        Assert.Equal(7, Prefs.GetInt("ok"));
        Assert.Equal("Ann", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("bad"), what);
        // Unlike a wholly unreadable file, this costs one entry: its key is named in the single
        // error and its raw JSON goes to a separate .entries- file, while the entries before and
        // after it load.
        string line = Assert.Single(log.Errors);
        Assert.Contains("'bad'", line);
        string kept = FilePath + ".entries-20240301-090507";
        Assert.Contains(kept, line);
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(kept)))
            Assert.Equal(badEntry, doc.RootElement.GetProperty("bad").GetRawText());

        // The next save writes a sound file without the bad entry, and does not make the damaged one the backup;
        // a start after it has nothing more to say.
        Reopen();
        Assert.Equal(7, Prefs.GetInt("ok"));
        Assert.False(File.Exists(Prefs.BackupPath));
        Prefs.SetInt("ok", 8);
        Reopen();
        Assert.Equal(8, Prefs.GetInt("ok"));
        // Still the one error from the first Open: the two reopenings since then added none.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void TheFolderItselfIsFlushedAfterTheRename()
    {
        Directory.CreateDirectory(_dir);
        Assert.True(Prefs.FlushFolder(_dir));
        // A folder that does not exist gives false, not an exception.
        Assert.False(Prefs.FlushFolder(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void AByteOrderMarkIsNotDamage()
    {
        Directory.CreateDirectory(_dir);
        // The three leading bytes are the UTF-8 byte order mark. With sound JSON after it the file
        // loads without a word; the same mark before garbage is among the corrupt cases above.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{\"LN\":{\"t\":\"i\",\"v\":4}}}")]);
        using var log = new LogCapture();
        Prefs.Open(_dir);
        Assert.Equal(4, Prefs.GetInt("LN"));
        Assert.Empty(log.Entries);
        Assert.Empty(Aside());
    }

    [Fact]
    public void AFileWithoutAChecksumLoadsAsGoodAndTheNextSaveAddsOne()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":{\"PlayerMoney\":{\"t\":\"i\",\"v\":120}}}");
        using var log = new LogCapture();
        Prefs.Open(_dir);
        Assert.Equal(120, Prefs.GetInt("PlayerMoney"));
        Assert.Empty(log.Entries);

        Prefs.SetInt("PlayerMoney", 121);
        // The file as it was, still with 120, becomes the backup on this save, since a file
        // lacking a checksum counts as good.
        Prefs.Flush();
        Assert.Contains("\"checksum\"", File.ReadAllText(FilePath));
        Assert.Contains("120", File.ReadAllText(Prefs.BackupPath));
    }

    [Fact]
    public void EveryWriteKeepsThePreviousGenerationAsTheBackup()
    {
        Prefs.Open(_dir);
        for (int g = 1; g <= 3; g++)
        {
            Prefs.SetInt("gen", g);
            Prefs.Flush();
        }
        Prefs.ResetInMemory();
        // After three writes the main file holds 3 and the backup 2. Moving the backup over the
        // main file and opening it shows that it is a complete store in its own right.
        File.Move(FilePath + ".bak", FilePath, overwrite: true);
        Prefs.Open(_dir);
        Assert.Equal(2, Prefs.GetInt("gen"));
    }

    // (what is done to the main file) → the backup loads and the damaged file is kept aside, one line saying so.
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        { "one digit flipped", t => t.Replace("\"v\": 250", "\"v\": 950") },
        { "a key renamed", t => t.Replace("\"coins\"", "\"coinz\"") },
        { "an entry broken", t => t.Replace("\"t\": \"i\"", "\"t\": 5") },
        { "cut in half", t => t[..(t.Length / 2)] },
        { "zeroed", t => new string('\0', t.Length) },
        { "checksum removed and a value edited", t => System.Text.RegularExpressions.Regex.Replace(t, "\"checksum\": \"[0-9a-f]+\",", "").Replace("\"t\": \"i\"", "\"t\": 5") },
    };

    [Theory, MemberData(nameof(Damage))]
    public void ADamagedFileGivesWayToTheBackupWithOneLine(string what, Func<string, string> damage)
    {
        // Two writes are needed: the first puts 100 in the main file, and Close makes that the
        // backup while 250 goes into the main file. The 100 read later can therefore have come
        // only from the backup.
        Prefs.Open(_dir);
        Prefs.SetInt("coins", 100);
        Prefs.Flush();
        Prefs.SetInt("coins", 250);
        Prefs.SetString("name", "Ann");
        Prefs.Close();
        string text = File.ReadAllText(FilePath);
        string damaged = damage(text);
        // Several of the damages are text replacements that depend on the file's exact spacing. If
        // the format changed they could match nothing, and this check would say so instead of
        // letting the test go on with a sound file.
        Assert.NotEqual(text, damaged);
        File.WriteAllText(FilePath, damaged);
        Prefs.Clock = () => new DateTime(2024, 3, 1, 9, 5, 7);

        using var log = new LogCapture();
        Prefs.Open(_dir);

        Assert.Equal(100, Prefs.GetInt("coins"));
        Assert.False(Prefs.HasKey("coinz"), what);
        string line = Assert.Single(log.Entries).Message;
        Assert.Contains("backup", line);
        string aside = Assert.Single(Aside());
        Assert.Equal(damaged, File.ReadAllText(aside));

        // Saving again keeps the sound backup (the damaged file never becomes it).
        Prefs.SetInt("coins", 300);
        Prefs.Flush();
        Prefs.SetInt("coins", 301);
        Prefs.Close();
        Prefs.Open(_dir);
        Assert.Equal(301, Prefs.GetInt("coins"));
    }

    [Fact]
    public void AMissingMainFileWithABackupBesideItLoadsTheBackup()
    {
        Prefs.Open(_dir);
        Prefs.SetInt("coins", 100);
        Prefs.Flush();
        Prefs.SetInt("coins", 250);
        Prefs.Close();
        // With the main file gone and a backup present, this is not a first run: the earlier 100
        // loads, and one line says it came from the backup.
        File.Delete(FilePath);

        using var log = new LogCapture();
        Prefs.Open(_dir);
        Assert.Equal(100, Prefs.GetInt("coins"));
        Assert.Contains("backup", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void ADamagedFileWithoutASoundBackupLoadsWhatReadsAndSaysSo()
    {
        Prefs.Open(_dir);
        Prefs.SetInt("coins", 250);
        Prefs.SetInt("level", 3);
        // A single write leaves no backup to fall back on. The changed digit breaks the checksum
        // but still parses, so the values load as they stand and one error mentions the checksum.
        Prefs.Close();
        File.WriteAllText(FilePath, File.ReadAllText(FilePath).Replace("\"v\": 250", "\"v\": 950"));

        using var log = new LogCapture();
        Prefs.Open(_dir);
        Assert.Equal(950, Prefs.GetInt("coins"));   // edited by hand, not unreadable: the game checks the value in use
        Assert.Equal(3, Prefs.GetInt("level"));
        Assert.Contains("checksum", Assert.Single(log.Errors));
    }

    [Fact]
    public void AFileFarLargerThanAnySaveIsSetAsideUnread()
    {
        Directory.CreateDirectory(_dir);
        // Valid JSON, padded with spaces past the limit: it is the size alone that sets it aside.
        using (var f = File.Create(FilePath))
        {
            f.Write(Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{\"a\":{\"t\":\"i\",\"v\":1}}"));
            // The spaces alone equal the limit, so with the JSON around them the file is over it
            // whatever MaxFileBytes is.
            f.Write(Enumerable.Repeat((byte)' ', (int)Prefs.MaxFileBytes).ToArray());
            f.Write("}"u8);
        }
        using var log = new LogCapture();
        Prefs.Open(_dir);
        Assert.False(Prefs.HasKey("a"));
        Assert.Contains("far beyond any save", Assert.Single(log.Errors));
        Assert.Single(Aside());
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondGetsItsOwnName()
    {
        Directory.CreateDirectory(_dir);
        // The clock stands still, so the three copies want the same name; the later ones get -2
        // and -3.
        Prefs.Clock = () => new DateTime(2024, 3, 1, 9, 5, 7);
        using var log = new LogCapture();
        foreach (var junk in new[] { "first", "second", "third" })
        {
            File.WriteAllText(FilePath, junk);
            Prefs.Open(_dir);
        }
        string stem = FilePath + ".corrupt-20240301-090507";
        Assert.Equal(new[] { stem, stem + "-2", stem + "-3" }, Aside().Order());
        Assert.Equal("third", File.ReadAllText(stem + "-3"));
        Assert.Equal(3, log.Errors.Count);
    }

    [Fact]
    public void AMissingFileIsAFirstRun()
    {
        using var log = new LogCapture();
        Prefs.Open(_dir);
        Assert.False(Prefs.HasKey(""));
        Assert.Empty(log.Entries);
        Assert.False(Directory.Exists(_dir));   // nothing written until there is something to save
        Assert.Equal(FilePath, Prefs.FilePath);
    }

    [Fact]
    public void TheFolderComesFromTheEnvironmentWhenNotGiven()
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block, even when an assertion fails.
        string saved = Environment.GetEnvironmentVariable(Prefs.SaveDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(Prefs.SaveDirVariable, _dir);
            Prefs.Open();
            Assert.Equal(Path.GetFullPath(_dir), Prefs.SaveFolder);

            // Setting null removes the variable, which makes DefaultFolder fall back to a path
            // ending in the game's folder name.
            Environment.SetEnvironmentVariable(Prefs.SaveDirVariable, null);
            Assert.EndsWith(Prefs.GameFolderName, Prefs.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable(Prefs.SaveDirVariable, saved); }
    }

    [Fact]
    public void ResetInMemoryForgetsTheFolderWithoutWriting()
    {
        Prefs.Open(_dir);
        Prefs.SetInt("k", 1);
        // Reset unbinds the folder as well as clearing values, so the Flush after it has nowhere
        // to write and no file appears.
        Prefs.ResetInMemory();
        Prefs.Flush();
        Assert.Null(Prefs.SaveFolder);
        Assert.False(File.Exists(FilePath));
    }
}

public class LogTests : IDisposable
{
    /// <summary>
    /// Taken by the field initialisers, before the constructor swaps the console's writers, so
    /// these are the ones to restore.
    /// </summary>
    readonly TextWriter _out = Console.Out, _err = Console.Error;
    readonly StringWriter _capturedOut = new(), _capturedErr = new();

    public LogTests()
    {
        Console.SetOut(_capturedOut);
        Console.SetError(_capturedErr);
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        // Verbose is static and one case turns it on, so it is reset along with the streams.
        Log.Verbose = false;
    }

    [Fact]
    public void CaptureRecordsEveryLevelUntilDisposed()
    {
        var log = new LogCapture();
        Log.Info("Cleaning : ");
        Log.Warning("w");
        Log.Error("There are two instances of singleton class VibrationManager!");
        // Disposed by hand in mid-test, not through using, so that a message logged afterwards can
        // be shown to stay out of Entries.
        log.Dispose();
        Log.Error("after");

        Assert.Equal(new[]
        {
            (LogLevel.Info, "Cleaning : "),
            (LogLevel.Warning, "w"),
            (LogLevel.Error, "There are two instances of singleton class VibrationManager!"),
        }, log.Entries);
    }

    [Theory]
    [InlineData(false, "", "error: e\n")]
    [InlineData(true, "i\n", "error: e\n")]
    public void InfoReachesTheConsoleOnlyWhenVerbose(bool verbose, string stdout, string stderr)
    {
        // Error goes to the error stream with an "error: " prefix whether or not Verbose is on;
        // Info has no prefix and is kept off the console when Verbose is off.
        Log.Verbose = verbose;
        Log.Info("i");
        Log.Error("e");
        Assert.Equal(stdout, _capturedOut.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(stderr, _capturedErr.ToString().ReplaceLineEndings("\n"));
    }
}
