/*
 * Checks the settings asset: the display names built from template lists, the lookups by type and
 * index, and how the shared instance is found, cached and read from JSON. The instance is static
 * and stays cached once found, so the tests that read it count on starting without one and must
 * register or write the asset before the access that is to succeed.
 */
using Engine;
using TestKit;

namespace Vantle.Tests.RunMap;

public sealed class RunMapMakerSettingTests : EngineTest
{
    static GameObject T(string name) => GameObject.CreateTemplate(name);

    /// <summary>
    /// An empty slot is named after its position, so null at index 1 becomes "1 : none" and the
    /// names stay aligned with the template indices. A type with no templates gets the single entry
    /// "(None)".
    /// </summary>
    public static TheoryData<string?[], string[]> NameCases => new()
    {
        { ["A", null, "B"], ["A", "1 : none", "B"] },
        { [null, null, null], ["0 : none", "1 : none", "2 : none"] },
        { [], ["(None)"] },
        { ["Only"], ["Only"] },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public void Display_names_follow_the_templates_with_empty_slots_and_empty_types_named(string?[] templates, string[] names)
    {
        var data = new TemplateSettingData { templates = templates.Select(n => n is null ? null : T(n)).ToList() };
        // A leftover name is planted first, so the test fails if the update appends to the list
        // instead of rebuilding it.
        data.templateNames.Add("stale");
        data.UpdateTemplateNamesSetting();
        Assert.Equal(names, data.templateNames);
    }

    [Fact]
    public void UpdateTemplateNames_rebuilds_every_tile_and_object_type()
    {
        var s = new RunMapMakerSetting
        {
            tileTemplateDataList = [new() { templates = [T("Road")] }, new()],
            objectTemplateDataList = [new() { templates = [null, T("Cone")] }],
        };
        // The rebuild is reached through OnValidate, and it has to cover both lists, including a
        // type that has no templates.
        s.OnValidate();
        Assert.Equal(["Road"], s.tileTemplateDataList[0].templateNames);
        Assert.Equal(["(None)"], s.tileTemplateDataList[1].templateNames);
        Assert.Equal(["0 : none", "Cone"], s.objectTemplateDataList[0].templateNames);
    }

    /// <summary>
    /// With five templates, index 4 is the last valid one and 5 the first beyond. Index 2 is in
    /// range but empty, type 1 exists without templates, and type 2 is past the last type. All
    /// failures look alike to the caller: null, no exception.
    /// </summary>
    public static TheoryData<int, int, string?> Lookups => new()
    {
        { 0, 0, "T0" },
        { 0, 4, "T4" },
        { 0, 5, null },
        { 0, 2, null },
        { -1, 0, null },
        { 0, -1, null },
        { 1, 0, null },
        { 2, 0, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Template_lookups_return_nothing_for_unknown_numbers_and_empty_slots(int type, int index, string? found)
    {
        List<GameObject?> five = [T("T0"), T("T1"), null, T("T3"), T("T4")];
        var s = new RunMapMakerSetting
        {
            tileTemplateDataList = [new() { templates = five }, new()],
            objectTemplateDataList = [new() { templates = five }, new()],
        };
        Assert.Equal(found, s.GetTileTemplate(type, index)?.name);
        Assert.Equal(found, s.GetObjectTemplate(type, index)?.name);
        // Type 1 counts as existing although it holds no templates, so its data object is returned
        // even where the template lookup gives null.
        bool typeExists = type is 0 or 1;
        Assert.Equal(typeExists, s.GetTileTemplateSettingData(type) is not null);
        Assert.Equal(typeExists, s.GetObjectTemplateSettingData(type) is not null);
    }

    [Fact]
    public void A_missing_settings_asset_is_an_error_on_every_access_until_it_exists_then_it_is_cached()
    {
        const string error = "Missing Run Map Maker Settings. Create Run Map Maker Settings Under Resources Folder.";
        Assert.Null(RunMapMakerSetting.instance);
        Assert.Null(RunMapMakerSetting.instance);
        // A failed lookup is not remembered: two reads give two errors, and the asset is found as
        // soon as it is registered.
        Assert.Equal([error, error], log.LinesAt(LogLevel.Error));

        var s = new RunMapMakerSetting { row = 4 };
        Assets.Register(RunMapMakerSetting.SETTINGS_ASSET_PATH, s);
        Assert.Same(s, RunMapMakerSetting.instance);
        Assets.Unregister(RunMapMakerSetting.SETTINGS_ASSET_PATH);
        // The asset is gone by now, so getting the same object shows that it comes from the cache;
        // the error count stays at 2.
        Assert.Same(s, RunMapMakerSetting.instance);
        Assert.Equal(2, log.LinesAt(LogLevel.Error).Count());
    }

    [Fact]
    public void The_settings_asset_reads_from_json_naming_templates_by_path_with_presets_and_no_stored_names()
    {
        Assets.root = dataDir;
        // The templates are registered before the first read of the instance, so that the paths in
        // the JSON have something to resolve to.
        Assets.Register("Templates/Road", T("Road"));
        Assets.Register("Templates/Cone", T("Cone"));
        File.WriteAllText(Path.Combine(dataDir, RunMapMakerSetting.SETTINGS_ASSET_PATH + ".json"), """
            {
              "row": 3,
              "tileTemplateDataList": [ { "typeName": "Road", "templates": [ "Templates/Road", null ], "templateNames": [ "ignored" ] } ],
              "objectTemplateDataList": [ { "typeName": "Obstacle", "templates": [ "Templates/Cone" ] } ],
              "savedPresetDataList": [ { "typeName": "Road", "presets": [ { "name": "Start", "preset": [ { "templateName": "Road", "objectList": [ { "row": 1, "anchor": 4 } ] } ] } ] } ]
            }
            """);
        var s = RunMapMakerSetting.instance!;
        Assert.Equal(3, s.row);
        Assert.Equal("Road", s.GetTileTemplate(0, 0)!.name);
        Assert.Null(s.GetTileTemplate(0, 1));
        Assert.Equal("Cone", s.GetObjectTemplate(0, 0)!.name);
        // The names stored in the JSON are not taken over; they are derived data, rebuilt from the
        // templates.
        Assert.Empty(s.tileTemplateDataList[0].templateNames);
        var preset = s.savedPresetDataList[0].presets[0];
        Assert.Equal("Start", preset.name);
        // Anchors are stored as numbers, and 4 is Middle.
        Assert.Equal(Anchor.Middle, preset.preset[0].objectList[0].anchor);
        Assert.Empty(new PresetSettingData("Road").presets);
        Assert.Empty(log.Lines);
    }
}
