/*
 * Checks how Resources turns a path such as "Settings/Sample" into an object, either from JSON
 * embedded in a registered assembly or from an instance registered in code. Resources is static,
 * so the constructor clears it and registers this assembly, and Dispose clears it again; xUnit
 * creates a new instance for each test, which keeps cached records from passing between them.
 * Settings and GeneratedSettings have the same members, so reading by reflection and reading
 * through GeneratedJson can be compared on one file.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Storage;

public class ResourcesTests : IDisposable
{
    public enum Mode { Slow, Fast }

    /// <summary>
    /// Holds both fields and a property because System.Text.Json skips fields unless told
    /// otherwise: a loader without that option would leave AppID empty.
    /// </summary>
    public sealed class Settings
    {
        public string AppID = "";            // field, JSON "appID"
        public string AppSecret { get; set; } = "";
        public int BuildNo;                  // written as a string in the file
        public float Ratio;
        public Mode Mode;
        public List<string> Tags = new();
    }

    /// <summary>The same record with metadata generated at build time.</summary>
    public sealed class GeneratedSettings
    {
        public string AppID = "";
        public string AppSecret { get; set; } = "";
        public int BuildNo;
        public float Ratio;
        public Mode Mode;
        public List<string> Tags = new();
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up when Resources is
    /// first used. Dispose goes in reverse order.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ResourcesTests()
    {
        Resources.Clear();
        Resources.RegisterAssembly(typeof(ResourcesTests).Assembly);
    }

    public void Dispose() { Resources.Clear(); _host.Dispose(); }

    [Fact]
    public void An_embedded_record_loads_by_path_with_fields_and_any_name_case()
    {
        var s = Resources.Load<Settings>("Settings/Sample");
        Assert.NotNull(s);
        Assert.Equal("app-42", s!.AppID);
        Assert.Equal("s3cret", s.AppSecret);
        Assert.Equal(7, s.BuildNo);
        Assert.Equal(0.25f, s.Ratio);
        // Slow is the enum's default, so Fast can only come from the file.
        Assert.Equal(Mode.Fast, s.Mode);
        Assert.Equal(new[] { "a", "b" }, s.Tags);
        // Case and the .json ending do not matter to the cache: both spellings give the same
        // instance.
        Assert.Same(s, Resources.Load<Settings>("settings/sample.json")); // cached per path
        Assert.Equal("from-dotted", Resources.Load<Settings>("Dotted/Plain")!.AppID); // default manifest name
        Assert.Equal(0, _host.ErrorCount);
    }

    [Fact]
    public void A_record_with_generated_metadata_is_read_through_it_with_the_same_options()
    {
        // Registered before the first load, so that both records below are read with it in place.
        Resources.RegisterJsonTypes(GeneratedJson.Default);
        var generated = Resources.Load<GeneratedSettings>("Settings/Sample");
        var reflected = Resources.Load<Settings>("Settings/Sample");
        Assert.NotNull(generated);
        // OriginatingResolver names the source of a type's metadata. GeneratedJson lists
        // GeneratedSettings but not Settings, so Settings must fall back to reflection.
        Assert.Same(GeneratedJson.Default, Resources.JsonOptions.GetTypeInfo(typeof(GeneratedSettings)).OriginatingResolver);
        Assert.IsType<DefaultJsonTypeInfoResolver>(Resources.JsonOptions.GetTypeInfo(typeof(Settings)).OriginatingResolver);
        // names in any case, a number written as a string, an enum by name, fields and properties alike
        var written = new JsonSerializerOptions { IncludeFields = true };
        // Both records are written with the same options and compared as text. Without
        // IncludeFields the fields would drop out and differences in them would go unseen.
        Assert.Equal(JsonSerializer.Serialize(reflected, written), JsonSerializer.Serialize(generated, written));
        Assert.Equal(Mode.Fast, generated!.Mode);
        Assert.Equal(7, generated.BuildNo);
        Assert.Null(Resources.Load<GeneratedSettings>("Settings/Broken"));
        Assert.True(_host.LogContains("is malformed"));
    }

    [Theory]
    [InlineData("Settings/Missing", "not found")]
    [InlineData("Settings/Broken", "is malformed")]
    [InlineData("Sample", "not found")] // the folder is part of the path
    public void A_missing_or_malformed_record_is_null_and_logged(string path, string logged)
    {
        Assert.Null(Resources.Load<Settings>(path));
        Assert.True(_host.LogContains(logged));
        // One failed load logs one error, and none is thrown.
        Assert.Equal(1, _host.ErrorCount);
    }

    [Fact]
    public void A_record_supplied_from_code_wins_and_a_wrong_type_is_refused()
    {
        // Loaded first so that the embedded record is already cached: the one registered next must
        // win over the cache too.
        Assert.Equal("app-42", Resources.Load<Settings>("Settings/Sample")!.AppID);
        var mine = new Settings { AppID = "code" };
        Resources.Register("Settings/Sample", mine);
        Assert.Same(mine, Resources.Load<Settings>("Settings/Sample"));

        Resources.Register("Other", "a string");
        // The registered string is not a Settings, so the caller gets null and a log line and not
        // a cast exception.
        Assert.Null(Resources.Load<Settings>("Other"));
        Assert.True(_host.LogContains("not a Settings"));
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ResourcesTests.GeneratedSettings))]
internal sealed partial class GeneratedJson : JsonSerializerContext
{
}
