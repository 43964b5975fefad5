/* The headless start's reference: a native console program that prints one line. */
#include <stdio.h>

int main(void)
{
    puts("hello");
    return 0;
}
