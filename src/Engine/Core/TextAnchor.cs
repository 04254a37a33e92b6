namespace BreachPoint.Engine;

/// Where text sits in its box, for canvas text and world text alike.
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
