// The peer of the sprite benchmark: the drawing loop of SpriteBenchmarks in C, straight on the
// native raylib that Raylib-cs ships, in the window the benchmark opened (the same library in
// the same process, so the same GL context). Each frame: 2,000 textured quads, each with its own
// tint, bobbing on a triangle wave and showing one of eight frames of a sprite sheet, in one
// batch through rlgl, with the engine camera's matrices and the engine's unlit shader. Only the
// few raylib functions it calls are declared; no raylib header is used.

#include <math.h>

typedef struct { float x, y, z; } Vector3;
typedef struct { unsigned char r, g, b, a; } Color;
// raylib's matrix: the fields in this order are the matrix row by row in memory.
typedef struct { float m0, m4, m8, m12, m1, m5, m9, m13, m2, m6, m10, m14, m3, m7, m11, m15; } Matrix;
typedef struct { Vector3 position, target, up; float fovy; int projection; } Camera3D;
typedef struct { unsigned int id; int *locs; } Shader;

void BeginDrawing(void);
void EndDrawing(void);
void ClearBackground(Color color);
void BeginMode3D(Camera3D camera);
void EndMode3D(void);
void BeginShaderMode(Shader shader);
void EndShaderMode(void);
void rlSetMatrixProjection(Matrix proj);
void rlSetMatrixModelview(Matrix view);
void rlDisableBackfaceCulling(void);
void rlEnableBackfaceCulling(void);
void rlEnableDepthMask(void);
void rlSetTexture(unsigned int id);
void rlBegin(int mode);
void rlEnd(void);
void rlColor4ub(unsigned char r, unsigned char g, unsigned char b, unsigned char a);
void rlTexCoord2f(float x, float y);
void rlVertex3f(float x, float y, float z);
int rlCheckRenderBatchLimit(int vCount);
void rlDrawRenderBatchActive(void);

#define RL_QUADS 0x0007

// The bob: up 0.3 units over half a second and down again, as the engine's clip keys say.
static float bob(float t)
{
    float f = t - floorf(t);
    return f < 0.5f ? 0.6f * f : 0.6f * (1.0f - f);
}

void peer_frame(const Matrix *projection, const Matrix *view, const float *base, const unsigned char *tint,
                const float *phase, int count, unsigned int texture, unsigned int shaderId, int *shaderLocs,
                float time, int frame, float width, float height, Color background)
{
    Shader shader = { shaderId, shaderLocs };
    Camera3D camera = { { 0, 0, 0 }, { 0, 0, 1 }, { 0, 1, 0 }, 60.0f, 0 };
    BeginDrawing();
    ClearBackground(background);
    BeginMode3D(camera);
    rlSetMatrixProjection(*projection);
    rlSetMatrixModelview(*view);
    rlDisableBackfaceCulling();
    rlEnableDepthMask();
    BeginShaderMode(shader);
    rlSetTexture(texture);
    rlBegin(RL_QUADS);
    for (int i = 0; i < count; i++)
    {
        float x = base[i * 3], y = base[i * 3 + 1] + bob(time + phase[i]), z = base[i * 3 + 2];
        int f = (frame / 6 + i) % 8;
        float u0 = f / 8.0f, u1 = (f + 1) / 8.0f;
        float left = x - width * 0.5f, right = x + width * 0.5f, top = y + height;
        rlCheckRenderBatchLimit(4);
        rlColor4ub(tint[i * 4], tint[i * 4 + 1], tint[i * 4 + 2], tint[i * 4 + 3]);
        rlTexCoord2f(u0, 1); rlVertex3f(left, y, z);
        rlTexCoord2f(u1, 1); rlVertex3f(right, y, z);
        rlTexCoord2f(u1, 0); rlVertex3f(right, top, z);
        rlTexCoord2f(u0, 0); rlVertex3f(left, top, z);
    }
    rlEnd();
    rlSetTexture(0);
    rlDrawRenderBatchActive();
    EndShaderMode();
    rlEnableBackfaceCulling();
    EndMode3D();
    EndDrawing();
}
