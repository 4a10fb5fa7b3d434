namespace FireDrill.Engine.Rendering.UI;

/// <summary>A text element of the scene that shows whatever text it is given (a status line, a panel label).</summary>
public interface ITextDisplay
{
    string Text { get; set; }
}
