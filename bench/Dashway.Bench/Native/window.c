/*
 * The window's references: a minimal native raylib program (linked with the raylib library the
 * game's binding ships). It opens a 540x960 window, draws FRAMES frames (argument 2, default 1) of a
 * cleared screen with a text and closes. With a third argument it prints its peak resident set
 * (VmHWM, kB) before closing: the memory reference.
 */
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef struct Color { unsigned char r, g, b, a; } Color;
static void (*SetTraceLogLevel)(int level);
static void (*SetConfigFlags)(unsigned int flags);
static void (*InitWindow)(int width, int height, const char *title);
static void (*SetTargetFPS)(int fps);
static void (*BeginDrawing)(void);
static void (*EndDrawing)(void);
static void (*ClearBackground)(Color color);
static void (*DrawText)(const char *text, int x, int y, int size, Color color);
static void (*CloseWindow)(void);

#define BIND(name) if (!(*(void **)&name = dlsym(lib, #name))) { fprintf(stderr, "no %s\n", #name); return 1; }

int main(int argc, char **argv)
{
    if (argc < 2) { fprintf(stderr, "usage: window LIBRAYLIB [FRAMES [peak]]\n"); return 2; }
    void *lib = dlopen(argv[1], RTLD_NOW);
    if (!lib) { fprintf(stderr, "%s\n", dlerror()); return 1; }
    BIND(SetTraceLogLevel) BIND(SetConfigFlags) BIND(InitWindow) BIND(SetTargetFPS) BIND(BeginDrawing)
    BIND(EndDrawing) BIND(ClearBackground) BIND(DrawText) BIND(CloseWindow)
    int frames = argc > 2 ? atoi(argv[2]) : 1;
    SetTraceLogLevel(4); /* warnings and worse */
    SetConfigFlags(0x00000800); /* unfocused: it must not take the focus from a window beside it */
    InitWindow(540, 960, "minimal");
    SetTargetFPS(0);
    for (int i = 0; i < frames; i++)
    {
        BeginDrawing();
        ClearBackground((Color){ 0, 0, 0, 255 });
        DrawText("first frame", 10, 10, 20, (Color){ 255, 255, 255, 255 });
        EndDrawing();
    }
    if (argc > 3)
    {
        FILE *f = fopen("/proc/self/status", "r");
        char line[256];
        while (f && fgets(line, sizeof line, f))
            if (strncmp(line, "VmHWM:", 6) == 0) printf("%s", line);
        if (f) fclose(f);
    }
    CloseWindow();
    return 0;
}
