/*
 * Checks that the settings and configs records which the game loads through Resources.JsonOptions
 * equal what reflection reads from the same embedded JSON. The test starts a headless host, takes
 * both loaded records, deserialises the embedded text again with a reflection resolver, and
 * compares each pair as serialised text.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Sarn.Kett;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Flow;

/// <summary>The framework's built-in settings records, read through metadata generated at build time.</summary>
public class SettingsRecordTests
{
    private static string Embedded(string name)
    {
        using var stream = typeof(GameSettings).Assembly.GetManifestResourceStream("Resources/" + name + ".json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_settings_and_configs_records_load_through_generated_metadata_as_reflection_reads_them()
    {
        using var host = new HeadlessHost(540, 960);
        var settings = GameSettings.GameSettingsSo;
        var configs = GameConfigsSO.GetGameConfigsSO();
        Assert.NotNull(settings?.SelectedSceneLoadSettings);
        Assert.NotEmpty(settings!.SelectedSceneLoadSettings!.gameSceneList);
        Assert.NotNull(configs);
        Assert.Equal(0, host.ErrorCount);

        // The copy keeps the other options and swaps only the resolver, so a difference can come
        // only from the metadata.
        var reflection = new JsonSerializerOptions(Resources.JsonOptions) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        // System.Text.Json skips public fields by default; without this a difference in a field
        // would not show in the compared text.
        var written = new JsonSerializerOptions { IncludeFields = true };
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<GameSettingsSO>(Embedded(GameSettings.SETTINGSFILEPATH), reflection), written),
            JsonSerializer.Serialize(settings, written));
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<GameConfigsSO>(Embedded(GameConfigsSO.CONFIGSFILEPATH), reflection), written),
            JsonSerializer.Serialize(configs, written));
        // Equal text would also result if the options fell back to reflection, so the resolver
        // behind each type is checked too.
        foreach (var type in new[] { typeof(GameSettingsSO), typeof(SceneLoadSettingsSO), typeof(GameConfigsSO) })
            Assert.IsNotType<DefaultJsonTypeInfoResolver>(Resources.JsonOptions.GetTypeInfo(type).OriginatingResolver);
    }
}
