/*
 * Checks that the content files beside the test binaries parse into sensible figures, and that
 * broken ones are refused with a ContentException whose message names the culprit. A bad-data case
 * reads the shipped text, swaps one fragment for a bad one, parses the result and looks for part
 * of the message. The cases therefore depend on the exact spelling and spacing of the shipped
 * JSON, and retuning a quoted figure means editing its row here.
 */
namespace FareRush.Tests.City;

public class ContentTests
{
    static string ShippedCars => File.ReadAllText(CarTable.PathIn(Path.Combine(AppContext.BaseDirectory, "content")));

    [Fact]
    public void The_shipped_car_table_gives_more_power_a_higher_top_speed_and_more_torque_per_kilo_more_pull()
    {
        var cars = CarTable.Parse(ShippedCars);
        // Comparing whole sequences pins the order as well as the names, which the fixed indexes
        // below and the car numbers in the error cases rely on.
        Assert.Equal(CarCatalogNames, cars.Select(c => c.Name));
        var victoria = cars[0]; var sporty = cars[1]; var suv = cars[4]; var pors = cars[6];
        Assert.True(pors.TopSpeed > victoria.TopSpeed);
        Assert.True(sporty.Acceleration > suv.Acceleration);
        Assert.True(suv.Mass > victoria.Mass);
        // TopSpeed is in metres per second; times 3.6 gives km/h, so the range allows roughly 22.2
        // to 55.6 m/s.
        Assert.All(cars, c => Assert.InRange(c.TopSpeed * 3.6f, 80f, 200f));
    }

    static readonly string[] CarCatalogNames = ["VICTORIA", "SPORTY", "LIMO TEXI", "BUGGAT 230", "BRONS SUV", "GT RACER320", "PORS 718"];

    /// <summary>
    /// Each row gives the text to find, its replacement and the expected message fragment. Cars are
    /// counted from 1, so cars[0] is reported as car 1. A row that removes a field takes a comma
    /// with it, so the JSON stays valid and the field check is what fails; only the last row breaks
    /// the syntax.
    /// </summary>
    [Theory]
    [InlineData("\"powerHp\": 190", "\"powerHp\": -5", "car 1 (VICTORIA): 'powerHp' is -5")]
    [InlineData("\"weightKg\": 300", "\"weightKg\": \"heavy\"", "car 5 (BRONS SUV): 'weightKg' is missing or not a number")]
    [InlineData("\"name\": \"PORS 718\",", "", "car 7: 'name' is missing")]
    [InlineData("\"turnRateBase\": 2.1,", "", "handling: 'turnRateBase' is missing")]
    [InlineData("\"price\": 0 }", "\"price\": 100 }", "car 1 (VICTORIA): 'price' is 100; the first car is free")]
    [InlineData(", \"price\": 5000", "", "car 2 (SPORTY): 'price' is missing or not a number")]
    [InlineData("\"cars\": [", "\"cars\": [[", "not valid JSON")]
    public void Bad_car_data_is_an_error_that_names_the_car_and_field(string find, string replace, string message)
    {
        var json = ShippedCars;
        // string.Replace returns the text unchanged when nothing matches, so without this a
        // reworded content file would show up as a puzzling missing exception.
        Assert.Contains(find, json);
        var e = Assert.Throws<ContentException>(() => CarTable.Parse(json.Replace(find, replace)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Traffic_settings_load_and_refuse_a_fractional_car_count()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        var s = TrafficSettings.Load(dir);
        Assert.True(s.Cars >= 30 && s.Pedestrians >= 40);
        // The search text is built from the count just loaded, so retuning the number of cars does
        // not break this case.
        var bad = File.ReadAllText(Path.Combine(dir, "city", TrafficSettings.FileName)).Replace($"\"cars\": {s.Cars}", "\"cars\": 2.5");
        Assert.Contains("'cars' must be a whole number", Assert.Throws<ContentException>(() => TrafficSettings.Parse(bad)).Message);
        Assert.Throws<ContentException>(() => TrafficSettings.Load(Path.Combine(dir, "nowhere")));
    }

    /// <summary>
    /// The 'stopgap' row keeps the real 'stopGap' and adds a second spelling, which shows that
    /// field names are matched by case. The last row renames a whole group, so an unknown group is
    /// refused like an unknown field.
    /// </summary>
    [Theory]
    [InlineData("\"braking\": 7.0", "\"braking\": 0.1", "driving: 'braking' is 0.1")]
    [InlineData("\"stopGap\": 2.5,", "\"stopGap\": 2.5, \"stopgap\": 3,", "driving: 'stopgap' is not a known field")]
    [InlineData("\"stuckSeconds\": 45.0,", "", "unsticking: 'stuckSeconds' is missing")]
    [InlineData("\"ramps\": [11.0, 8.0, 6.0]", "\"ramps\": [11.0, \"long\"]", "detours: 'ramps' holds something not a number")]
    [InlineData("\"backOffs\": [0.0, 2.0, 4.0]", "\"backOffs\": []", "detours: 'backOffs' is empty")]
    [InlineData("\"people\": {", "\"walkers\": {", "'walkers' is not a known field")]
    public void Bad_traffic_figures_are_an_error_naming_the_group_and_field(string find, string replace, string message)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "city", TrafficSettings.FileName));
        Assert.Contains(find, json);
        Assert.Contains(message, Assert.Throws<ContentException>(() => TrafficSettings.Parse(json.Replace(find, replace))).Message);
    }

    /// <summary>
    /// The 'minimumBoom' row breaks a rule between two fields: 9.5 is longer than the shipped
    /// 'distance' of 9.0.
    /// </summary>
    [Theory]
    [InlineData("\"distance\": 9.0", "\"distance\": 0.5", "boom: 'distance' is 0.5")]
    [InlineData("\"minimumBoom\": 1.2", "\"minimumBoom\": 9.5", "'minimumBoom' must be shorter than 'distance'")]
    [InlineData("\"swingHold\": 0.6,", "\"swingHold\": 0.6, \"swingHeld\": 1,", "swing: 'swingHeld' is not a known field")]
    [InlineData("\"boomRays\": [0.0, -0.55, 0.55]", "\"boomRays\": []", "obstacles: 'boomRays' is empty")]
    public void Bad_camera_figures_are_an_error_naming_the_group_and_field(string find, string replace, string message)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "city", CameraFigures.FileName));
        Assert.Contains(find, json);
        Assert.Contains(message, Assert.Throws<ContentException>(() => CameraFigures.Parse(json.Replace(find, replace))).Message);
    }

    [Fact]
    public void Traffic_files_from_before_the_sight_figures_keep_the_ones_they_were_tuned_with()
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "city", TrafficSettings.FileName));
        // The literal spans three lines of the file, so its newlines and four-space indent must
        // match the shipped text exactly.
        const string sight = "\"viewCone\": 0.3,\n    \"outOfSightThinkSteps\": 4,\n    \"awakeDistance\": 40.0";
        Assert.Contains(sight, json);
        // Drops the last two fields together with the comma after 'viewCone', leaving valid JSON
        // that simply lacks them.
        var older = TrafficSettings.Parse(json.Replace(sight, "\"viewCone\": 0.3"));
        Assert.Equal((4, 40f), (older.OutOfSightThinkSteps, older.AwakeDistance));
    }

    [Fact]
    public void Every_content_file_missing_or_broken_is_a_content_error_naming_it()
    {
        var nowhere = Path.Combine(AppContext.BaseDirectory, "content", "nowhere");
        Assert.Contains("Level table not found", Assert.Throws<ContentException>(() => LevelTable.Load(nowhere)).Message);
        Assert.Contains("Car table not found", Assert.Throws<ContentException>(() => CarTable.Load(nowhere)).Message);
        Assert.Contains("Traffic settings not found", Assert.Throws<ContentException>(() => TrafficSettings.Load(nowhere)).Message);
        Assert.Contains("Camera figures not found", Assert.Throws<ContentException>(() => CameraFigures.Load(nowhere)).Message);
        Assert.Contains("Autopilot figures not found", Assert.Throws<ContentException>(() => AutopilotFigures.Load(nowhere)).Message);
        var autopilot = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", AutopilotFigures.FileName));
        Assert.Contains("hands: 'reaction' is -1", Assert.Throws<ContentException>(() => AutopilotFigures.Parse(autopilot.Replace("\"reaction\": 0.25", "\"reaction\": -1"))).Message);
        Assert.Contains("Level table: not valid JSON", Assert.Throws<ContentException>(() => LevelTable.Parse("{\"levels\": [")).Message);
        var misspelt = LevelTableWith("\"fuel\":", "\"fule\":");
        Assert.Contains("'fule' is not a known field", Assert.Throws<ContentException>(() => LevelTable.Parse(misspelt)).Message);
    }

    /// <summary>
    /// Swaps only the first occurrence, unlike string.Replace. Spaces are stripped from the whole
    /// file first, so the search text must hold none, and it matches however the file pads its
    /// colons. If it is not found, IndexOf gives -1 and the slice throws.
    /// </summary>
    static string LevelTableWith(string find, string replace)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", LevelTable.FileName)).Replace(" ", "");
        int at = json.IndexOf(find, StringComparison.Ordinal);
        return json[..at] + replace + json[(at + find.Length)..];
    }

    [Fact]
    public void The_shipped_driving_model_reads_with_its_default_car_and_refuses_a_field_out_of_range()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        var model = DrivingModel.Load(dir);
        Assert.True(model.KeySteer.Rise > 0 && model.KeySteer.Return >= model.KeySteer.Rise, "a steering key lets go at least as fast as it builds");
        var json = File.ReadAllText(Path.Combine(dir, "city", DrivingModel.FileName)).Replace("\"yawLag\": 0.05", "\"yawLag\": 3");
        Assert.Contains("steering: 'yawLag' is 3", Assert.Throws<ContentException>(() => DrivingModel.Parse(json)).Message);
    }
}
