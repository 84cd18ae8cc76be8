/*
 * Uses a base class and a struct from AbsentHostLibrary, while Sums needs only System.Math.
 */
namespace AbsentHost;

public class Square : AbsentHostLibrary.Shape
{
    public override double Area() => 4;
}

public class Frame
{
    public AbsentHostLibrary.Size Size;
}

public static class Sums
{
    public static int Larger(int a, int b) => System.Math.Max(a, b);
}
