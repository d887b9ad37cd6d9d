namespace LadderQuiz.Engine.UI;

/// <summary>A named look of an image (its "sprite"): fill, gradient and border, swapped as a whole.</summary>
public sealed record ImageLook(string Name, Color Color, Color GradientBottom, Color Border, float BorderWidth = 2)
{
    public void ApplyTo(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Color = Color;
        image.GradientBottom = GradientBottom;
        image.Border = Border;
        image.BorderWidth = BorderWidth;
        image.Look = this;
    }
}
