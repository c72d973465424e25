using Engine;
using Engine.Mathematics;

namespace Reader;

// The records of one 360° scene and its hot spots, as the book's configuration describes them. Strings are
// paths relative to the book folder unless said otherwise; a list stays null until its first record is added.

public class InfoData
{
    public string? button_ID;
    public string bookFolderPath = "";
    public string backAudio = "";
    public string imageName = "";
    public List<AudioData>? audios;
    public List<ImageData>? images;
    public List<VideoData>? videos;
    public List<ThreeDModelData>? modelDatas;
    public List<SceneData>? scenes;
    public List<WebsiteData>? websites;
    public List<GameOutData>? gameOutDatas;

    /// <summary>Every hot-spot record of the scene, in the kind order the scene is built in.</summary>
    public int PointCount => (audios?.Count ?? 0) + (images?.Count ?? 0) + (videos?.Count ?? 0) + (modelDatas?.Count ?? 0)
        + (scenes?.Count ?? 0) + (websites?.Count ?? 0) + (gameOutDatas?.Count ?? 0);

    internal static void Add<T>(ref List<T>? list, T item) => (list ??= new List<T>()).Add(item);
}

public class AudioData
{
    public string audioName = "";
    public Vec3 audioPos;
    public string pointName = "";
}

public class ImageData
{
    public string imageName = "";
    public Vec3 imagePos;
    public string pointName = "";
}

public class VideoData
{
    public string videoName = "";
    public Vec3 videoPos;
    public string pointName = "";
}

public class WebsiteData
{
    /// <summary>The web address.</summary>
    public string websiteName = "";
    public Vec3 websitePos;
    public string pointName = "";
}

public class ThreeDModelData
{
    /// <summary>The model package's path; also the hot spot's id for the visited marks.</summary>
    public string modelName = "";
    public Vec3 modelPos;
    public string pointName = "";
    public string undone_image = "";
    public string done_image = "";
    public Vec3 sceneScale = new(2f, 2f, 2f);
    public string loading_caption = "";
    public string loading_animation = "";
    public string loading_sound = "";
    /// <summary>The scale factor as the configuration writes it.</summary>
    public string imageScale = "1";
}

public class SceneData
{
    /// <summary>The button id of the target scene's button event.</summary>
    public string sceneButton = "";
    public Vec3 scenePos;
    public string pointName = "";
    public string undone_image = "";
    public string? done_image;
    public Vec3 sceneScale = new(2f, 2f, 2f);
    public string loading_caption = "";
    public string loading_animation = "";
    public string loading_sound = "";
    public Texture2D[]? textureList;
    public string imageScale = "1";
}

public class GameOutData
{
    public string gameOutDataName = "";
    public Vec3 gameOutDataPos;
    public string undone_image = "";
    public string done_image = "";
    public string loading_sound = "";
    public Vec3 gameOutDataScale;
}
