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

    public void Culling()
    {
        if (su is null || giu is null) return;
        float alto = su.Position.Y, basso = giu.Position.Y;
        for (int i = 0; i < transObj.Length; i++)
        {
            var go = obj[i];
            if (go is null || !go.IsAlive) continue;
            float y = transObj[i].Position.Y;
            if (go.ActiveSelf)
            {
                if (y > alto || y < basso) go.SetActive(false);
            }
            else if (y < alto && y > basso) go.SetActive(true);
        }
    }
}
