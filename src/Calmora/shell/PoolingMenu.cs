using Calmora.Platform;

namespace Calmora;

/// <summary>Hides menu items scrolled out of the visible band (between <see cref="giu"/> and <see cref="su"/>), one pass every third frame.</summary>
public sealed class PoolingMenu : Component
{
    public GameObject[] obj = [];
    private Transform[] transObj = [];
    public Transform? su;
    public Transform? giu;
    private int frame;

    protected override void Start()
    {
        transObj = new Transform[obj.Length];
        for (int i = 0; i < obj.Length; i++) transObj[i] = obj[i].Transform;
        Culling();
    }

    protected override void Update()
    {
        frame++;
        if (frame % 3 == 0) Culling();
    }

    /// <summary>World height, or for a UI element the height of its centre on the screen.</summary>
    private static float Altezza(Transform t) =>
        t.GameObject.GetComponent<RectTransform>() is { } rt ? rt.ScreenRect.Center.Y : t.Position.Y;

    public void Culling()
    {
        if (su is null || giu is null) return;
        float alto = Altezza(su), basso = Altezza(giu);
        for (int i = 0; i < transObj.Length; i++)
        {
            var go = obj[i];
            if (go is null || !go.IsAlive) continue;
            float y = Altezza(transObj[i]);
            if (go.ActiveSelf)
            {
                if (y > alto || y < basso) go.SetActive(false);
            }
            else if (y < alto && y > basso) go.SetActive(true);
        }
    }
}
