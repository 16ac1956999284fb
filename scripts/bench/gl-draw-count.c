// Counts OpenGL draw calls and presented frames of a program, for the desktop benchmark.
// Loaded with LD_PRELOAD; writes "draw_calls=N" and "swaps=N" to $GL_DRAW_COUNT_OUT at exit.
// The window library looks GL up through dlsym on its own handle of libGL, which LD_PRELOAD
// does not reach, so the shim stands in for dlsym and hands out counting wrappers for the
// draw entry points, for the procedure-address lookups and for the buffer swap.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef void *(*dlsym_fn)(void *, const char *);
typedef void *(*proc_fn)(const unsigned char *);
typedef void (*draw_arrays_fn)(unsigned, int, int);
typedef void (*draw_elements_fn)(unsigned, int, unsigned, const void *);
typedef void (*draw_arrays_inst_fn)(unsigned, int, int, int);
typedef void (*draw_elements_inst_fn)(unsigned, int, unsigned, const void *, int);
typedef void (*swap_fn)(void *, unsigned long);

static dlsym_fn real_dlsym;
static proc_fn real_proc, real_proc_arb;
static draw_arrays_fn real_draw_arrays;
static draw_elements_fn real_draw_elements;
static draw_arrays_inst_fn real_draw_arrays_inst;
static draw_elements_inst_fn real_draw_elements_inst;
static swap_fn real_swap;
static unsigned long long draws, swaps;

static void w_draw_arrays(unsigned m, int f, int c) { draws++; real_draw_arrays(m, f, c); }
static void w_draw_elements(unsigned m, int c, unsigned t, const void *i) { draws++; real_draw_elements(m, c, t, i); }
static void w_draw_arrays_inst(unsigned m, int f, int c, int n) { draws++; real_draw_arrays_inst(m, f, c, n); }
static void w_draw_elements_inst(unsigned m, int c, unsigned t, const void *i, int n) { draws++; real_draw_elements_inst(m, c, t, i, n); }
static void w_swap(void *d, unsigned long w) { swaps++; real_swap(d, w); }

static void *wrap_gl(const char *name, void *real)
{
    if (real == NULL) return NULL;
    if (strcmp(name, "glDrawArrays") == 0) { real_draw_arrays = real; return (void *)w_draw_arrays; }
    if (strcmp(name, "glDrawElements") == 0) { real_draw_elements = real; return (void *)w_draw_elements; }
    if (strcmp(name, "glDrawArraysInstanced") == 0) { real_draw_arrays_inst = real; return (void *)w_draw_arrays_inst; }
    if (strcmp(name, "glDrawElementsInstanced") == 0) { real_draw_elements_inst = real; return (void *)w_draw_elements_inst; }
    if (strcmp(name, "glXSwapBuffers") == 0) { real_swap = real; return (void *)w_swap; }
    return real;
}

static void *w_proc(const unsigned char *name) { return wrap_gl((const char *)name, real_proc(name)); }
static void *w_proc_arb(const unsigned char *name) { return wrap_gl((const char *)name, real_proc_arb(name)); }

static void init(void)
{
    if (real_dlsym == NULL) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    if (real_dlsym == NULL) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
}

void *dlsym(void *handle, const char *name)
{
    init();
    void *real = real_dlsym(handle, name);
    if (real == NULL || name == NULL) return real;
    if (strcmp(name, "glXGetProcAddress") == 0) { real_proc = real; return (void *)w_proc; }
    if (strcmp(name, "glXGetProcAddressARB") == 0) { real_proc_arb = real; return (void *)w_proc_arb; }
    return wrap_gl(name, real);
}

__attribute__((destructor)) static void report(void)
{
    const char *path = getenv("GL_DRAW_COUNT_OUT");
    if (path == NULL) return;
    FILE *f = fopen(path, "w");
    if (f == NULL) return;
    fprintf(f, "draw_calls=%llu\nswaps=%llu\n", draws, swaps);
    fclose(f);
}
