/// <summary>Holds and does nothing; kept because scenes and scripts name the class.</summary>
public class CurveUITool
{
}
