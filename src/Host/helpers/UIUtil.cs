/// <summary>Canvas and rectangle shortcuts for the scripts.</summary>
public static partial class UIUtil
{
}
