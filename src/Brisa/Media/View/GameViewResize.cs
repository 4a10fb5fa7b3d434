namespace Brisa.Media.View;

/// <summary>Scale-down of the screen size in the MainCam and FullScreen modes: the divisor is 2 to the power of the value.</summary>
public enum GameViewResize
{
    Full = 0,
    Half = 1,
    Quarter = 2,
    OneEighth = 3,
}
