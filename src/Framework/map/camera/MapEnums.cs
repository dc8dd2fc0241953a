namespace RuvoFramework;

/// <summary>What the current single touch drives.</summary>
public enum TouchMapType
{
    No_Input = 0,
    Touch_Build = 1,
    Touch_Map = 2,
}

public enum TouchCountType
{
    SingleTouch = 0,
    MultiTouch = 1,
}

/// <summary>The kind of the last touch event handled.</summary>
public enum PreTouchType
{
    TouchBegan = 0,
    TouchMoved = 1,
    TouchEnd = 2,
}
