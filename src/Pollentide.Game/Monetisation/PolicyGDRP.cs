using Pollentide.Game.Scenes;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// Asks once per installation whether adverts may be personalised, stores the answer ("npa", "Bool") and
/// moves on to the menu. Answered earlier, it passes straight through behind the loading panel.
/// </summary>
public sealed class PolicyGDRP : Component
{
    public GameObject? GDPR_Popup;
    public static PolicyGDRP? Instance { get => RunScoped.Get<PolicyGDRP>(); set => RunScoped.Set(value); }
    public GameObject? LoadingPanel;
    public int NpaValue;

    protected override void Awake()
    {
        NpaValue = PlayerSave.Current.Consent(0);
        if (Instance)
        {
            // The first dialog stays in charge. It outlived the scene that held its dialog objects, so it
            // takes this scene's and decides again: after the save was erased the question is asked anew.
            Instance!.GDPR_Popup = GDPR_Popup;
            Instance.LoadingPanel = LoadingPanel;
            Destroy(this);
            Instance.Decide();
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => Decide();

    private void Decide()
    {
        if (!PlayerSave.Current.ConsentAnswered)
        {
            CheckForGDPR();
        }
        else
        {
            LoadingPanel?.SetActive(true);
            SceneManager.LoadScene(GameScenes.Menu);
        }
    }

    private void CheckForGDPR()
    {
        if (PlayerSave.Current.Consent(-1) != -1 || PlayerSave.Current.ConsentAnswered)
        {
            GDPR_Popup?.SetActive(false);
            LoadingPanel?.SetActive(true);
            SceneManager.LoadScene(GameScenes.Menu);
        }
        else
        {
            LoadingPanel?.SetActive(false);
            GDPR_Popup?.SetActive(true);
            Time.timeScale = 0;
        }
    }

    public void OnUserClickAccept() => Answer(1);

    public void OnUserClickCancel() => Answer(0);

    private void Answer(int npa)
    {
        PlayerSave.Current.AnswerConsent(npa);
        NpaValue = PlayerSave.Current.Consent(0);
        GDPR_Popup?.SetActive(false);
        SceneManager.LoadScene(GameScenes.Menu);
        Time.timeScale = 1;
    }
}
