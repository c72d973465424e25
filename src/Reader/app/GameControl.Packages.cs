namespace Reader;

public partial class GameControl
{
    // needed from the scan controller: the reading mode of the current book
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    // needed from the scan controller: the model shown without a page is voice controlled
    public bool isSpeechRecognitionGame;

    // needed from the scan controller: resource-store kind ("2" = shared store) and path of the content being loaded
    public string ResStore_Type = "1";
    public string ResStore_Path = "";

    // needed from the scan controller: path of the material configuration file of the content being loaded
    public string modelMatConfig = "";

    // needed from the scan controller: written by the model loader, read by the shader rebinding
    public ModelLoadType m_ModelLoadType = ModelLoadType.ResStore;
    public string m_ModelLoadID = "";
}
