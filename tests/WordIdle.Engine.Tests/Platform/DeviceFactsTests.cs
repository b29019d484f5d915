/*
 * Checks how DeviceFacts derives the language, device model and operating system name on Linux.
 * Each method takes a delegate that reads a variable or a file, so the tests supply fixed text and
 * don't depend on the machine they run on. A null from the delegate means that the value is
 * absent.
 */
namespace WordIdle.Engine.Tests.Platform;

public class DeviceFactsTests
{
    /// <summary>
    /// The search stops at the first variable set, even when it is "C", which means English and
    /// hides a German LANG. Encoding and modifier suffixes are ignored. A locale without a mapping
    /// gives Unknown, whereas no locale at all gives English.
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG → language
    [InlineData(null, null, "de_DE.UTF-8", "German")]
    [InlineData(null, null, "pt_BR", "Portuguese")]
    [InlineData(null, "fr_FR.UTF-8", "de_DE.UTF-8", "French")]
    [InlineData("tr_TR.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", "Turkish")]
    [InlineData("C", null, "de_DE.UTF-8", "English")]
    [InlineData(null, null, "C.UTF-8", "English")]
    [InlineData(null, null, "POSIX", "English")]
    [InlineData(null, null, null, "English")]
    [InlineData("", "", "he_IL.UTF-8", "Hebrew")]
    [InlineData(null, null, "sr_RS@latin", "SerboCroatian")]
    [InlineData(null, null, "hi_IN", "Unknown")]
    public void The_language_comes_from_the_first_locale_variable_set(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceFacts.Language(n => env.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 9", "LENOVO", "LENOVO ThinkPad X1 Carbon Gen 9")]
    [InlineData("Dell XPS 13 9310", "Dell Inc.", "Dell XPS 13 9310")]
    [InlineData("Standard PC (Q35 + ICH9, 2009)", "QEMU", "QEMU Standard PC (Q35 + ICH9, 2009)")]
    [InlineData("Precision 5570", "To be filled by O.E.M.", "Precision 5570")]
    public void The_model_is_the_dmi_product_name(string product, string vendor, string expected)
    {
        // The product ends in a newline that must be trimmed. The vendor goes in front unless the
        // name already starts with it, as with Dell, or it is filler text.
        string? Read(string path) => path.EndsWith("product_name") ? product + "\n" : path.EndsWith("sys_vendor") ? vendor : null;
        Assert.Equal(expected, DeviceFacts.DeviceModel(Read));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("To be filled by O.E.M.")]
    [InlineData("System Product Name")]
    public void Without_a_usable_dmi_name_the_model_says_it_is_a_desktop(string? product)
    {
        // The vendor reads as null here. Only the start of the result is checked.
        string model = DeviceFacts.DeviceModel(p => p.EndsWith("product_name") ? product : null);
        Assert.StartsWith("Desktop PC (", model);
        Assert.DoesNotContain("O.E.M", model);
    }

    /// <summary>
    /// PRETTY_NAME must win over NAME and lose its quotes. Without either file, the text still
    /// starts with "Linux ".
    /// </summary>
    [Fact]
    public void The_operating_system_names_the_distribution_and_the_kernel()
    {
        string? Read(string path) => path switch
        {
            "/etc/os-release" => "NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\nID=debian\n",
            "/proc/sys/kernel/osrelease" => "6.1.0-18-amd64\n",
            _ => null,
        };
        Assert.Equal("Debian GNU/Linux 12 (bookworm); Linux 6.1.0-18-amd64", DeviceFacts.OperatingSystem(Read));
        Assert.StartsWith("Linux ", DeviceFacts.OperatingSystem(_ => null));
    }
}
