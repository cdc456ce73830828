/*
 * Pins when `DeveloperSetting.Decide` turns on: preference 1 needs no argument, 0 needs
 * `--developer`, and -1 stays off when given `--Developer`.
 */
namespace Quillfen.Tests.Shell;

public sealed class DeveloperSettingTests
{
    [Theory]
    [InlineData(0, new string[0], false)]
    [InlineData(0, new[] { "--windowed" }, false)]
    [InlineData(0, new[] { "--developer" }, true)]
    [InlineData(1, new string[0], true)]
    [InlineData(-1, new[] { "--Developer" }, false)]
    public void The_developer_setting_is_off_unless_the_preference_or_the_command_line_turns_it_on(int preference, string[] args, bool on) =>
        Assert.Equal(on, DeveloperSetting.Decide(preference, args));
}
