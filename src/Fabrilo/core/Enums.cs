namespace Exb;

// The names travel as text: tag files and resource folders are named after them.
public enum ProductType
{
    Begin = -1,
    Room = 0,
    Paint = 1,
    Frame = 2,
    Cloth = 3,
    Decoration = 4,
    End = 5,
}

public enum SceneType
{
    normal = 0,
    pano = 1,
    background = 2,
}

// The names double as scene-node tags of placed decorations.
public enum DecorationType
{
    light = 0,
    sofa = 1,
    jcz = 2,
}
