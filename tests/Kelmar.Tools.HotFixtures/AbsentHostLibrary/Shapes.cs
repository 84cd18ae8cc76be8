/*
 * Supplies the base class and the struct that the AbsentHost classes use.
 */
namespace AbsentHostLibrary;

public class Shape
{
    public virtual double Area() => 0;
}

public struct Size
{
    public int Width;
    public int Height;
}
