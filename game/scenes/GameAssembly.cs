/// <summary>Names the game assembly for code that looks up its scenes and components by reflection.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
