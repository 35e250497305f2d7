namespace Tilevale.Tools.Sounds;

public static class SoundsCommand
{
    public static int Run(string[] args) => 1;
}
